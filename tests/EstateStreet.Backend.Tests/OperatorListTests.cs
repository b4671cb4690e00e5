/*
 * Runs the operator's withdrawal listing inside the test process and checks the text it prints.
 * Rows are put straight into the table with Ledger.Execute, and ListAsync turns the output into
 * lines: a heading, one tab-separated line for each withdrawal, and a closing count. The two test
 * classes use separate servers because the first expects exact totals, which the rows added by the
 * second would change.
 */
namespace EstateStreet.Backend.Tests;

public sealed class OperatorListServer : BackendServer;

public sealed class OperatorEscapeServer : BackendServer;

/// <summary>What the operator's "withdrawals list" prints: every row, the oldest pending first, and nothing a terminal would obey.</summary>
public sealed class OperatorListTests(OperatorListServer server) : BackendTest<OperatorListServer>(server)
{
    private Task<(int Status, List<string> Lines)> ListAsync(params string[] words) => ListAsync(Server, words);

    [Fact]
    public async Task Every_withdrawal_is_listed_the_oldest_pending_first_then_counted()
    {
        // 700 rows, made one a second: every third one still pending (i = 3, 6, ...), the rest decided.
        Ledger.Execute(Server.Database,
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 700) " +
            "INSERT INTO withdrawals (user_id, product_id, data_key, cost, country_id, phone, email, status, created_at_ms) " +
            "SELECT 'u' || i, 1, 'gem', '10000', 1, '+1 555 ' || i, '', " +
            "CASE WHEN i % 3 = 0 THEN 'pending' WHEN i % 3 = 1 THEN 'approved' ELSE 'rejected' END, 1766491200000 + i * 1000 FROM n");

        var (status, lines) = await ListAsync("list");
        Assert.Equal(0, status);
        // Drops the heading and the closing count, leaving only the withdrawals.
        var rows = lines.Skip(1).SkipLast(1).Select(l => l.Split('\t')).ToList();
        Assert.Equal(233, rows.Count);
        Assert.All(rows, r => Assert.Equal("pending", r[1]));
        // Creation times rise with i, so oldest first means u3, u6 and so on up to u699, which is
        // 3 × 233.
        Assert.Equal(Enumerable.Range(1, 233).Select(k => "u" + (3 * k)), rows.Select(r => r[3]));
        Assert.Equal("233 withdrawal(s), 233 pending", lines[^1]);

        (status, lines) = await ListAsync("list", "all");
        Assert.Equal(0, status);
        rows = lines.Skip(1).SkipLast(1).Select(l => l.Split('\t')).ToList();
        Assert.Equal(700, rows.Count);
        // u1 and u2 are older but already decided, so pending rows must come before age is
        // considered.
        Assert.Equal("u3", rows[0][3]);
        Assert.All(rows.Take(233), r => Assert.Equal("pending", r[1]));
        Assert.All(rows.Skip(233), r => Assert.NotEqual("pending", r[1]));
        Assert.Equal("700 withdrawal(s), 233 pending", lines[^1]);
    }

    /// <summary>
    /// Error output is discarded, so a failure shows only in the status. Splitting at line feeds
    /// alone and dropping empty pieces makes the last element the closing count; the trim removes
    /// the carriage return of Windows line ends.
    /// </summary>
    internal static async Task<(int Status, List<string> Lines)> ListAsync(BackendServer server, params string[] words)
    {
        using var output = new StringWriter();
        int status = await OperatorCommand.RunAsync(words, new BackendOptions { Database = server.Database }, output, TextWriter.Null, server.Time);
        return (status, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList());
    }
}

/// <summary>Texts in the listing: whatever the table holds, a terminal is shown no control or formatting characters.</summary>
public sealed class OperatorEscapeTests(OperatorEscapeServer server) : BackendTest<OperatorEscapeServer>(server)
{
    public static TheoryData<string, string> StoredTexts() => new()
    {
        { "\u001b[2K\u001b[1A+1 555 0100", "\\u{001B}[2K\\u{001B}[1A+1 555 0100" },
        { "5550100\r\nforged line", "5550100\\u{000D}\\u{000A}forged line" },
        { "555\t0100", "555\\u{0009}0100" },
        { "\u202e0010 555", "\\u{202E}0010 555" },
        { "\u009b2J5550100", "\\u{009B}2J5550100" },
        { "C:\\u{001B}", "C:\\\\u{001B}" },
        { "+49 ☎ 555 0100 😀", "+49 ☎ 555 0100 😀" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public async Task Stored_texts_reach_the_terminal_escaped(string stored, string shown)
    {
        // As an older service or a hand edit may have stored them: the listing must not trust the table.
        string user = "escape-" + Guid.NewGuid().ToString("N");
        // The same text goes into phone and email, so both columns are checked in one run.
        Ledger.Execute(Server.Database,
            "INSERT INTO withdrawals (user_id, product_id, data_key, cost, country_id, phone, email, status, created_at_ms) " +
            "VALUES (@u, 1, 'gem', '10000', 1, @p, @p, 'pending', 1766491200000)", ("@u", user), ("@p", stored));
        var (status, lines) = await OperatorListTests.ListAsync(Server, "list");
        Assert.Equal(0, status);
        // Rows of earlier cases may still be listed; the random user name picks out this one.
        var row = Assert.Single(lines, l => l.Contains(user, StringComparison.Ordinal)).Split('\t');
        // A raw tab in either text would add a field to the nine.
        Assert.Equal(9, row.Length);
        Assert.Equal((shown, shown), (row[7], row[8]));
        // Tabs are exempt as the column separator. IsControl does not cover formatting characters
        // such as U+202E; the comparison with the expected text does.
        Assert.All(lines, l => Assert.DoesNotContain(l, c => char.IsControl(c) && c != '\t'));
    }
}
