using System.Globalization;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend;

/// <summary>
/// The operator's commands, run instead of the service: "withdrawals list [all]", "withdrawals approve ID",
/// "withdrawals reject ID". They read the same settings as the service (only the database is needed) and go
/// through the same rules, so a decision is taken once whichever instance or console takes it.
/// </summary>
public static class OperatorCommand
{
    public const string Name = "withdrawals";

    public const string Usage = "usage: withdrawals list [all] | withdrawals approve ID | withdrawals reject ID";

    /// <summary>Runs one command; the exit status is 0 when it did what was asked, 1 when it was refused, 2 for a usage error (the program also gives 2 for a database it cannot open).</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> words, BackendOptions settings, TextWriter output, TextWriter errors, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        time ??= TimeProvider.System;
        string verb = words.Count > 0 ? words[0] : "";
        long id = 0;
        bool valid = verb switch
        {
            "list" => words.Count == 1 || (words.Count == 2 && words[1] == "all"),
            "approve" or "reject" => words.Count == 2 && long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out id),
            _ => false,
        };
        if (!valid)
        {
            await errors.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        // One command is one transaction at a time: a single connection does.
        await using var store = BackendHost.OpenStore(new BackendOptions { Database = settings.Database, DatabaseConnections = 1 }, time);
        var players = new PlayerService(store, Options.Create(settings));
        var withdrawals = new WithdrawalService(store, players, Options.Create(settings));
        if (verb == "list")
        {
            var list = await withdrawals.ListAsync(all: words.Count == 2).ConfigureAwait(false);
            await output.WriteLineAsync("id\tstatus\tcreated (UTC)\tuser\tproduct\tcost\tcountry\tphone\temail").ConfigureAwait(false);
            foreach (var w in list)
            {
                await output.WriteLineAsync(string.Join('\t', new[]
                {
                    w.Id.ToString(CultureInfo.InvariantCulture), w.Status, Api.MediaUrls.Time(w.CreatedAtMs), w.UserId,
                    w.ProductId.ToString(CultureInfo.InvariantCulture), w.Cost.ToString(CultureInfo.InvariantCulture) + " " + w.DataKey,
                    w.CountryId?.ToString(CultureInfo.InvariantCulture) ?? "-", w.Phone, w.Email.Length == 0 ? "-" : w.Email,
                }.Select(PrintableText.Of))).ConfigureAwait(false);
            }
            int pending = list.Count(w => w.Status == WithdrawalRecord.Pending);
            await output.WriteLineAsync($"{list.Count} withdrawal(s), {pending} pending").ConfigureAwait(false);
            return 0;
        }
        var decision = await withdrawals.DecideAsync(id, verb == "approve", time.GetUtcNow(), Admin.OperatorAccounts.CommandActor).ConfigureAwait(false);
        switch (decision.Outcome)
        {
            case DecisionOutcome.NotFound:
                await errors.WriteLineAsync($"There is no withdrawal {id}.").ConfigureAwait(false);
                return 1;
            case DecisionOutcome.AlreadyDecided:
                await errors.WriteLineAsync($"Withdrawal {id} was already {decision.Withdrawal!.Status}; nothing changed.").ConfigureAwait(false);
                return 1;
            default:
                var w = decision.Withdrawal!;
                await output.WriteLineAsync(w.Status == WithdrawalRecord.Approved
                    ? $"Withdrawal {id} approved."
                    : $"Withdrawal {id} rejected; {w.Cost.ToString(CultureInfo.InvariantCulture)} {w.DataKey} refunded to user {w.UserId}.").ConfigureAwait(false);
                return 0;
        }
    }
}
