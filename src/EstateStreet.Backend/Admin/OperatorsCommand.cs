/*
 * Carries out one operator-account command per call and turns its result into an exit status.
 * RunAsync first settles what needs no database (verb, word count, name, password and its hash),
 * so a malformed command returns before the store is opened. It then either prints the list or
 * runs the change as a single store work that checks the operator's present state, writes the
 * change and appends the audit entry. That work hands back a refusal text or null, which decides
 * between status 1 and 0.
 */
using System.Globalization;
using EstateStreet.Backend.Api;
using EstateStreet.Backend.Storage;

namespace EstateStreet.Backend.Admin;

/// <summary>
/// "operators add NAME", "operators passwd NAME" (the password is read from standard input, one line, never from an
/// argument), "operators disable NAME", "operators enable NAME", "operators list". Run instead of the service, on the
/// same settings; every change is audited under the command's user.
/// </summary>
public static class OperatorsCommand
{
    public const string Name = "operators";

    public const string Usage =
        "usage: operators add NAME | operators passwd NAME | operators disable NAME | operators enable NAME | operators list " +
        "(the password is read from standard input)";

    /// <summary>Exit status 0 when done, 1 with a message otherwise.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> words, BackendOptions settings, TextReader input, TextWriter output, TextWriter errors,
        TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        time ??= TimeProvider.System;
        string verb = words.Count > 0 ? words[0] : "";
        // Word counts are exact, so a password typed as a third word, "add NAME secret", gets the
        // usage message instead of being silently ignored.
        bool valid = verb switch
        {
            "list" => words.Count == 1,
            "add" or "passwd" or "disable" or "enable" => words.Count == 2,
            _ => false,
        };
        if (!valid)
        {
            await errors.WriteLineAsync(Usage).ConfigureAwait(false);
            return 1;
        }
        string name = verb == "list" ? "" : words[1];
        // Sign-in lowercases the typed name before looking it up, so names must be stored in
        // lowercase already: "Admin" is refused here, not converted.
        if (verb != "list" && !OperatorAccounts.IsValidName(name))
        {
            await errors.WriteLineAsync($"\"{PrintableText.Of(name)}\" is not an operator name: 1 to 32 of a-z, 0-9, '.', '_', '-', starting with a letter or digit.").ConfigureAwait(false);
            return 1;
        }
        // Stays null for the verbs that take no password; the hash! uses below are reached only by
        // "add" and "passwd", which have set it.
        string? hash = null;
        if (verb is "add" or "passwd")
        {
            // End of input gives null, which becomes "" and then fails the minimum length of 10,
            // so a command with nothing piped in ends with status 1.
            string password = (await input.ReadLineAsync().ConfigureAwait(false)) ?? "";
            if (OperatorAccounts.PasswordProblem(password) is { } problem)
            {
                await errors.WriteLineAsync(problem + " It is read from standard input, e.g. printf '%s\\n' \"$PASSWORD\" | ... operators add NAME").ConfigureAwait(false);
                return 1;
            }
            hash = OperatorAccounts.Hash(password);
        }
        // Only the database setting is carried over, with one connection, since this command
        // awaits one work at a time. The await using closes the store on every return below.
        await using var store = BackendHost.OpenStore(new BackendOptions { Database = settings.Database, DatabaseConnections = 1 }, time);
        long nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (verb == "list")
        {
            var list = await store.RunAsync(session => ((IAdminSession)session).Operators()).ConfigureAwait(false);
            await output.WriteLineAsync("name\tstatus\tcreated (UTC)\tlast sign-in (UTC)").ConfigureAwait(false);
            foreach (var o in list)
            {
                await output.WriteLineAsync(string.Join('\t', o.Name, o.Disabled ? "disabled" : "enabled", MediaUrls.Time(o.CreatedAtMs),
                    o.LastLoginAtMs is { } at ? MediaUrls.Time(at) : "never")).ConfigureAwait(false);
            }
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{list.Count} operator(s)")).ConfigureAwait(false);
            return 0;
        }
        // Check, change and audit entry share one work, so the state a refusal is judged on is
        // read by the same work that alters it.
        string? refusal = await store.RunAsync(session =>
        {
            var admin = (IAdminSession)session;
            var existing = admin.FindOperator(name);
            // The first matching arm wins. The first two settle existence, so beyond them existing
            // is null only for "add". A "passwd" for a disabled operator matches no refusal and
            // goes ahead.
            string? problem = (verb, existing) switch
            {
                ("add", not null) => $"Operator {name} already exists; use: operators passwd {name}",
                (not "add", null) => $"There is no operator {name}.",
                ("disable", { Disabled: true }) => $"Operator {name} is already disabled.",
                ("enable", { Disabled: false }) => $"Operator {name} is already enabled.",
                _ => null,
            };
            if (problem is not null)
            {
                // Leaves before any write, so a refused command adds no audit entry.
                return problem;
            }
            switch (verb)
            {
                case "add":
                    admin.InsertOperator(new OperatorRecord(name, hash!, nowMs, null, false));
                    break;
                case "passwd":
                    admin.SetOperatorPassword(name, hash!);
                    break;
                // Only "disable" and "enable" get here, because the verb check at the top let
                // nothing else through.
                default:
                    admin.SetOperatorDisabled(name, verb == "disable");
                    break;
            }
            // The last two values are the state before and after: "add" records "" then "enabled",
            // while "passwd" on a disabled operator records "disabled" then "password changed".
            admin.AppendAudit(new AuditEntry(0, nowMs, OperatorAccounts.CommandActor, "operator " + verb, "operator " + name,
                existing is null ? "" : existing.Disabled ? "disabled" : "enabled",
                verb switch { "add" => "enabled", "passwd" => "password changed", "disable" => "disabled", _ => "enabled" }));
            return null;
        }).ConfigureAwait(false);
        if (refusal is not null)
        {
            await errors.WriteLineAsync(refusal).ConfigureAwait(false);
            return 1;
        }
        await output.WriteLineAsync(verb switch
        {
            "add" => $"Operator {name} added; sign in at /admin/login.",
            "passwd" => $"Password of {name} changed.",
            "disable" => $"Operator {name} disabled.",
            _ => $"Operator {name} enabled.",
        }).ConfigureAwait(false);
        return 0;
    }
}
