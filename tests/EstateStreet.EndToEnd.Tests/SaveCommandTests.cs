/*
 * Runs the game process with its save commands on data folders made here, and checks the exit
 * status, the output and the databases left behind. MakeSave builds a folder, AppProcess.Run works
 * on it, and Rows and Users read the result straight from SQLite. Bad files are made by editing
 * the text of a real export; Resign then corrects the checksum, so that the fault itself is what
 * gets refused. The tests expect status 0 for success, 1 for a refused file or unknown backup, and
 * 2 while the folder is held.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using EstateStreet.App;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using Microsoft.Data.Sqlite;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>--export-save, --import-save, --list-backups and --restore-backup on the real game process.</summary>
public sealed partial class SaveCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each begins with its own folder "a"
    /// holding 123456 coins.
    /// </summary>
    public SaveCommandTests() => MakeSave(_temp["a"], coins: "123456", outbox: "[{\"from\":\"a\"}]");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_save_exported_from_one_data_folder_and_imported_into_another_arrives_whole_but_for_the_gem_outbox()
    {
        var file = _temp["save.json"];
        var export = AppProcess.Run(["--data-dir", _temp["a"], "--export-save", file]);
        Assert.True(export.ExitCode == 0, export.Output);
        Assert.Contains($"save exported to {file}", export.Output, StringComparison.Ordinal);

        // B differs from A in its coins, its outbox and its user id, so each value read later
        // tells which folder it came from.
        MakeSave(_temp["b"], coins: "5", outbox: "[{\"from\":\"b\"}]");
        var import = AppProcess.Run(["--data-dir", _temp["b"], "--import-save", file]);
        Assert.True(import.ExitCode == 0, import.Output);

        var source = Rows(_temp["a"]);
        var imported = Rows(_temp["b"]);
        // Both dictionaries are sorted by key, so the pairs line up and a missing, extra or
        // changed row fails the comparison.
        Assert.Equal(source.Where(r => r.Key != "gemOutbox"), imported.Where(r => r.Key != "gemOutbox"));
        Assert.Equal("'[{\"from\":\"b\"}]'", imported["gemOutbox"]);
        // The id is the name of the folder the database was made in: "a:9" shows that the service
        // database came along too, where B's own would give "b:9".
        Assert.Equal("a:9", Users(_temp["b"]));

        // B's own save went into a backup first, and it can be brought back.
        var list = AppProcess.Run(["--data-dir", _temp["b"], "--list-backups"]);
        Assert.True(list.ExitCode == 0, list.Output);
        var line = Assert.Single(list.Output.Split('\n'), l => BackupLine().IsMatch(l));
        Assert.Contains("level 7  5 coins", line, StringComparison.Ordinal);
        // Group 1 of the pattern is the backup's name, taken from the listing just as a player
        // would copy it.
        var restore = AppProcess.Run(["--data-dir", _temp["b"], "--restore-backup", BackupLine().Match(line).Groups[1].Value]);
        Assert.True(restore.ExitCode == 0, restore.Output);
        Assert.Equal("'5'", Rows(_temp["b"])["totalCoins"]);
        Assert.Equal("'[{\"from\":\"b\"}]'", Rows(_temp["b"])["gemOutbox"]);
    }

    /// <summary>
    /// The first string picks the edit made in the test below and the second is a part of the
    /// expected message. A name without a case of its own falls to the last arm there, as "another
    /// program's file" does.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "wrong checksum", "checksum does not match" },
        { "unknown version", "version 2 is not one this game reads" },
        { "a version that is not a number", "version \"1\" is not one this game reads" },
        { "building data of the wrong shape", "the value of \"buildingDatas\" has the wrong shape" },
        { "managers stored as a number", "the value of \"managerDatas\" has the wrong shape: it is stored as int" },
        { "achievements of the wrong shape", "the value of \"achievesDatas\" has the wrong shape" },
        { "a value that is not of its kind", "the value of \"volumeFX\" is not of its kind \"float\"" },
        { "truncated", "not a complete JSON document" },
        { "not JSON", "not a complete JSON document" },
        { "another program's file", "not an Estate Street save" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason_and_the_save_stays_as_it_was(string fault, string message)
    {
        var good = Export();
        // The wrong checksum must stay unsigned, and the truncated text and the letter fail before
        // a checksum could matter. The other faults are signed again; otherwise each would be
        // refused for its checksum and its own check would go untested.
        var bad = fault switch
        {
            "wrong checksum" => good.Replace("\"123456\"", "\"923456\"", StringComparison.Ordinal),
            "unknown version" => Resign(good.Replace("\"version\": 1", "\"version\": 2", StringComparison.Ordinal)),
            "a version that is not a number" => Resign(good.Replace("\"version\": 1", "\"version\": \"1\"", StringComparison.Ordinal)),
            "building data of the wrong shape" => Resign(ValueOf(good, "buildingDatas", "\"{\\u0022Items\\u0022: 12}\"")),
            "managers stored as a number" => Resign(KindOf(ValueOf(good, "managerDatas", "3"), "managerDatas", "int")),
            "achievements of the wrong shape" => Resign(ValueOf(good, "achievesDatas", "\"{\\u0022Items\\u0022: 12}\"")),
            "a value that is not of its kind" => Resign(ValueOf(good, "volumeFX", "\"loud\"")),
            "truncated" => good[..(good.Length / 2)],
            "not JSON" => "this is a letter, not a save",
            _ => Resign(good.Replace("estate-street-save", "spreadsheet", StringComparison.Ordinal)),
        };
        // A replacement that finds nothing returns the text unchanged, and signing that gives the
        // same checksum again, so a pattern that no longer fits the export is caught here.
        Assert.NotEqual(good, bad);
        var file = _temp["bad.json"];
        File.WriteAllText(file, bad);
        // Read after Export has run on the same folder, so a difference later can only come from
        // the import.
        var before = File.ReadAllBytes(Path.Combine(_temp["a"], SqliteSettings.FileName));
        // GetDirectories throws if the folder is missing, so this counts on "backups" existing by
        // now. The comparison at the end shows that a refused import leaves no new backup.
        var backupsBefore = Directory.GetDirectories(Path.Combine(_temp["a"], "backups"));

        var run = AppProcess.Run(["--data-dir", _temp["a"], "--import-save", file]);

        Assert.True(run.ExitCode == 1, $"{fault}: exit {run.ExitCode}\n{run.Output}");
        Assert.Contains($"cannot import {file}: ", run.Output, StringComparison.Ordinal);
        Assert.Contains(message, run.Output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_temp["a"], SqliteSettings.FileName)));
        Assert.Equal(backupsBefore, Directory.GetDirectories(Path.Combine(_temp["a"], "backups")));
    }

    [Fact]
    public void A_key_this_version_does_not_know_is_imported_as_it_stands()
    {
        var good = Export();
        var file = _temp["newer.json"];
        // Puts two entries at the head of the list; the trailing comma joins them to the first
        // existing one. The content has changed, so the file has to be signed again.
        File.WriteAllText(file, Resign(good.Replace(
            "\"settings\": [",
            "\"settings\": [\n    {\"key\": \"achievesDatas.next\", \"kind\": \"text\", \"value\": \"{\\\"Items\\\":[{\\\"shape\\\":\\\"unknown to us\\\"}]}\"},\n    {\"key\": \"zFuture\", \"kind\": \"float\", \"value\": 2.5},",
            StringComparison.Ordinal)));

        var run = AppProcess.Run(["--data-dir", _temp["a"], "--import-save", file]);

        Assert.True(run.ExitCode == 0, run.Output);
        var rows = Rows(_temp["a"]);
        // The shape check on "achievesDatas" goes by the whole key: this longer key holds JSON of
        // another shape and still passes.
        Assert.Equal("'{\"Items\":[{\"shape\":\"unknown to us\"}]}'", rows["achievesDatas.next"]);
        // A float is stored as the integer of its bits, so 2.5 reads back as 1075838976 and, being
        // a number, without quotes.
        Assert.Equal(BitConverter.SingleToInt32Bits(2.5f).ToString(System.Globalization.CultureInfo.InvariantCulture), rows["zFuture"]);
    }

    [Fact]
    public void Every_save_command_exits_with_status_2_while_another_copy_holds_the_data_folder()
    {
        // Exported before the lock is taken, since the export is itself a command that the lock
        // would turn away.
        var file = Export();
        File.WriteAllText(_temp["save.json"], file);
        // The test process takes the lock itself and so plays the other copy; leaving the using
        // block releases it.
        Assert.Equal(DataFolderLock.Result.Taken, DataFolderLock.TryTake(_temp["a"], out var held, out _));
        using (held)
        {
            var before = File.ReadAllBytes(Path.Combine(_temp["a"], SqliteSettings.FileName));
            // No backup has this name, yet status 2 is expected: the lock is checked before the
            // name. The same command after the release gives status 1.
            string[][] commands = [["--export-save", _temp["other.json"]], ["--import-save", _temp["save.json"]], ["--list-backups"], ["--restore-backup", "20260101-000000"]];
            foreach (var command in commands)
            {
                var run = AppProcess.Run(["--data-dir", _temp["a"], .. command]);
                Assert.True(run.ExitCode == 2, $"{command[0]}: exit {run.ExitCode}\n{run.Output}");
                Assert.Contains("another copy of the game is running", run.Output, StringComparison.Ordinal);
            }

            Assert.Equal(before, File.ReadAllBytes(Path.Combine(_temp["a"], SqliteSettings.FileName)));
            Assert.False(File.Exists(_temp["other.json"]));
        }

        var unknown = AppProcess.Run(["--data-dir", _temp["a"], "--restore-backup", "20260101-000000"]);
        Assert.Equal(1, unknown.ExitCode);
        Assert.Contains("there is no backup named 20260101-000000", unknown.Output, StringComparison.Ordinal);
    }

    /// <summary>A save as the game leaves it: a built street, a level, coins, switches, a gem outbox, and a service database.</summary>
    private static void MakeSave(string dataDir, string coins, string outbox)
    {
        Directory.CreateDirectory(dataDir);
        // Closed at the end of the block, so the game process finds the file free.
        using (var store = SqliteSettings.Open(Path.Combine(dataDir, SqliteSettings.FileName), TimeProvider.System, DebugLog.Silent))
        {
            var catalogue = Catalogue.Create();
            catalogue[0].buidingDatas.Add(new BuidingData { CurrentLevel = 3, Position = new SlotPosition(0, 0) });
            store.SetString(HouseController.BuildingDatasKey, JsonHelper.ToJson(catalogue.ToArray()));
            store.SetString("managerDatas", "{\"Items\":[]}");
            store.SetString("achievesDatas", "{\"Items\":[]}");
            store.SetString(GameManager.TotalCoinsKey, coins);
            store.SetInt(GameManager.CurrentLevelKey, 7);
            store.SetFloat("volumeFX", 0.75f);
            store.SetString("gemOutbox", outbox);
        }

        // A minimal service database with one player, whose id is the folder's name and who has 9
        // gems.
        using var backend = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")};Pooling=false");
        backend.Open();
        using var command = backend.CreateCommand();
        command.CommandText = $"CREATE TABLE users (id TEXT PRIMARY KEY, gems INTEGER); INSERT INTO users VALUES ('{Path.GetFileName(dataDir)}', 9);";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// quote() writes each value as an SQL literal, so the type shows as well: the text 5 comes
    /// back as '5' and the integer as 5. The file is opened read-only, so looking cannot change it.
    /// </summary>
    private static SortedDictionary<string, string> Rows(string dataDir)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, SqliteSettings.FileName)};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, quote(value) FROM settings";
        using var reader = command.ExecuteReader();
        var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            rows[reader.GetString(0)] = reader.GetString(1);
        }

        return rows;
    }

    /// <summary>
    /// Joins the players as id:gems, "a:9" for one. On an empty table group_concat gives NULL and
    /// the cast throws.
    /// </summary>
    private static string Users(string dataDir)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT group_concat(id || ':' || gems, ',') FROM users";
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>
    /// A new file name each time, so the text returned cannot be left over from an earlier export.
    /// </summary>
    private string Export()
    {
        var file = _temp["export-" + Guid.NewGuid().ToString("N") + ".json"];
        var run = AppProcess.Run(["--data-dir", _temp["a"], "--export-save", file]);
        Assert.True(run.ExitCode == 0, run.Output);
        return File.ReadAllText(file);
    }

    /// <summary>The file with its checksum made right again for its changed content: SHA-256 of the file with the value emptied.</summary>
    private static string Resign(string text)
    {
        // The hash covers the text with an empty checksum, so the value is emptied first. The
        // result goes into the original text, where the pattern finds the old value.
        var unsigned = Checksum().Replace(text, "\"sha256\": \"\"");
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(unsigned)));
        return Checksum().Replace(text, $"\"sha256\": \"{hash}\"");
    }

    /// <summary>
    /// Relies on the export writing key, kind and value in this order. The new value is raw JSON,
    /// so a string must bring its own quotes while 3 becomes a number. The old one may be a quoted
    /// string with escapes or a bare token. A function builds the replacement, so a $ in the value
    /// is not read as a group reference.
    /// </summary>
    private static string ValueOf(string text, string key, string value) =>
        Regex.Replace(text, $"(\"key\": \"{Regex.Escape(key)}\",\\s*\"kind\": \"[a-z]+\",\\s*\"value\": )(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}}\\s]+)", m => m.Groups[1].Value + value);

    /// <summary>
    /// Changes only the kind and leaves the value, so that the two can be made to disagree or, with
    /// ValueOf, to agree on a wrong type.
    /// </summary>
    private static string KindOf(string text, string key, string kind) =>
        Regex.Replace(text, $"(\"key\": \"{Regex.Escape(key)}\",\\s*\"kind\": )\"[a-z]+\"", m => m.Groups[1].Value + $"\"{kind}\"");

    /// <summary>
    /// Matches an empty value too, and lower-case digits only, which is why Resign writes its hash
    /// in lower case.
    /// </summary>
    [GeneratedRegex("\"sha256\": \"[0-9a-f]*\"")]
    private static partial Regex Checksum();

    /// <summary>
    /// A name such as 20260101-000000, perhaps with a number like -2 after it, then two spaces. ^
    /// matches only at the start of the string, so the output must be split into lines first.
    /// </summary>
    [GeneratedRegex(@"^(\d{8}-\d{6}(?:-\d+)?)  ")]
    private static partial Regex BackupLine();
}
