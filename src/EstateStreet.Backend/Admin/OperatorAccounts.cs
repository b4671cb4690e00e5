using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using EstateStreet.Backend.Storage;
using Microsoft.AspNetCore.Identity;

namespace EstateStreet.Backend.Admin;

public enum SignInOutcome
{
    SignedIn,
    Failed,
    LockedOut,
}

/// <summary>
/// Operators and their sign-in: PBKDF2 password hashes, and at most <see cref="MaxFailures"/> failed sign-ins per name
/// in <see cref="FailureWindow"/>, counted from the audit so every instance on the database sees the same count.
/// </summary>
public sealed partial class OperatorAccounts(IBackendStore store, TimeProvider time)
{
    public const int MaxFailures = 5;
    public const int MinPasswordLength = 10;
    public const string SignedInAction = "sign-in";
    public const string FailedAction = "sign-in failed";

    /// <summary>Who the audit names for a decision taken with the withdrawals command.</summary>
    public static readonly string CommandActor = "command:" + Environment.UserName;

    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(15);

    private static readonly PasswordHasher<OperatorRecord> Hasher = new();

    // Unknown names are checked against this, so that they cost what a known name costs.
    private static readonly string DummyHash = Hasher.HashPassword(null!, Guid.NewGuid().ToString("N"));

    // One sign-in per name at a time in this instance: parallel guesses cannot overrun the failure count.
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _gates = new(StringComparer.Ordinal);

    public static bool IsValidName(string name) => NameRule().IsMatch(name);

    public static string? PasswordProblem(string password) =>
        password.Length < MinPasswordLength ? $"A password needs at least {MinPasswordLength} characters."
        : password.Length > 200 ? "A password may have at most 200 characters."
        // Standard input decodes bytes that are not UTF-8 as U+FFFD: any other such bytes would then match.
        : password.Contains('\uFFFD', StringComparison.Ordinal) ? "A password must be UTF-8 text; this one holds bytes that are not UTF-8."
        : null;

    public static string Hash(string password) => Hasher.HashPassword(null!, password);

    /// <summary>Checks a name and password, records the attempt in the audit, and says whether the operator may go in.</summary>
    public async Task<SignInOutcome> SignInAsync(string name, string password, string from)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(password);
        // The audit keys the failures by the name as typed (bounded), known or not.
        string key = name.Trim().ToLowerInvariant();
        if (key.Length > 64)
        {
            key = key[..64];
        }
        var gate = _gates.GetOrAdd(key, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            long nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
            long fromMs = nowMs - (long)FailureWindow.TotalMilliseconds;
            var (record, failures) = await store.RunAsync(session =>
            {
                var admin = (IAdminSession)session;
                return (IsValidName(key) ? admin.FindOperator(key) : null, admin.CountAudit(key, FailedAction, fromMs));
            }).ConfigureAwait(false);
            // Always one hash check, whatever the outcome, so the answer's time tells nothing.
            bool matches = Hasher.VerifyHashedPassword(null!, record?.PasswordHash ?? DummyHash, password) != PasswordVerificationResult.Failed;
            var outcome = failures >= MaxFailures ? SignInOutcome.LockedOut
                : matches && record is { Disabled: false } ? SignInOutcome.SignedIn
                : SignInOutcome.Failed;
            await store.RunAsync(session =>
            {
                var admin = (IAdminSession)session;
                if (outcome == SignInOutcome.SignedIn)
                {
                    admin.SetOperatorLastLogin(key, nowMs);
                }
                admin.AppendAudit(new AuditEntry(0, nowMs, key, outcome == SignInOutcome.SignedIn ? SignedInAction : FailedAction, "console", "",
                    outcome switch
                    {
                        SignInOutcome.SignedIn => "from " + from,
                        SignInOutcome.LockedOut => "locked out; from " + from,
                        _ => (record is null ? "unknown name" : record.Disabled ? "disabled operator" : "wrong password") + "; from " + from,
                    }));
                return 0;
            }).ConfigureAwait(false);
            return outcome;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Whether this operator exists and is not disabled (checked on every console request).</summary>
    public Task<bool> IsActiveAsync(string name) =>
        store.RunAsync(session => ((IAdminSession)session).FindOperator(name) is { Disabled: false });

    public Task<bool> AnyActiveAsync() => store.RunAsync(session => ((IAdminSession)session).AnyEnabledOperator());

    [GeneratedRegex("^[a-z0-9][a-z0-9._-]{0,31}$", RegexOptions.CultureInvariant)]
    private static partial Regex NameRule();
}
