using System.Text.Json;
using EstateStreet.Economy;
using EstateStreet.Engine;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>One gem change the service has not answered yet, as the stored outbox keeps it.</summary>
public sealed class GemChange
{
    public string requestId = "";

    public string key = "";

    public float amount;

    public string source = "";

    /// <summary>True while a reward dialog still offers it (the video may double it); not sent until paid or the next start.</summary>
    public bool held;
}

/// <summary>
/// Gem changes owed to the player, kept in the stored settings until the service answers them: a change is stored
/// with its request id in the same save that makes it owed, sent from there once that save is on disk, resent under
/// the same id after a lost answer or a restart, and removed when answered. A crash at any moment pays it once.
/// </summary>
public sealed class GemOutbox(Settings settings, DebugLog log)
{
    /// <summary>The stored key of the outbox: a saved list of <see cref="GemChange"/>.</summary>
    public const string OutboxKey = "gemOutbox";

    /// <summary>Seconds between checks that the save holding a change is on disk.</summary>
    public const float CommitPollSeconds = 0.02f;

    private readonly HashSet<string> _sending = new(StringComparer.Ordinal);

    /// <summary>Seconds before a change that got no answer, or a passing refusal, is sent again.</summary>
    public float RetryDelay { get; set; } = 3;

    /// <summary>Hears every definitive answer: the change's request id and the service's code (0 when taken).</summary>
    public event Action<string, int>? Answered;

    /// <summary>The stored changes, oldest first.</summary>
    public IReadOnlyList<GemChange> Pending => Read();

    /// <summary>
    /// Records a change as owed and held until <see cref="Pay"/>; it is stored with the caller's next save, which
    /// should be the one that records what earned it. Returns its request id.
    /// </summary>
    public string Owe(string key, float amount, string source)
    {
        var change = new GemChange { requestId = Kava.NewRequestId(), key = key, amount = amount, source = source, held = true };
        Write([.. Read(), change]);
        return change.requestId;
    }

    /// <summary>Sends an owed change as <paramref name="amount"/> for <paramref name="source"/> (a doubled reward changes both).</summary>
    public void Pay(string requestId, float amount, string source, Action<bool>? answered)
    {
        var changes = Read();
        var change = changes.Find(c => c.requestId == requestId);
        if (change is null)
        {
            // Already sent at a start, or answered: the player has it or will.
            log.Info($"gem change {requestId} is no longer owed; nothing more is sent");
            return;
        }

        if (change.held)
        {
            change.held = false;
            change.amount = amount;
            change.source = source;
            Write(changes);
            settings.Save();
        }

        Send(change, answered);
    }

    /// <summary>Stores a change, saves it and sends it. Returns its request id.</summary>
    public string Change(string key, float amount, string source, Action<bool>? answered)
    {
        var change = new GemChange { requestId = Kava.NewRequestId(), key = key, amount = amount, source = source };
        Write([.. Read(), change]);
        settings.Save();
        Send(change, answered);
        return change.requestId;
    }

    /// <summary>Sends every stored change, held ones as they stand: at start, for what an earlier run left unanswered.</summary>
    public void SendAll(Action<bool>? answered)
    {
        var changes = Read();
        if (changes.Any(c => c.held))
        {
            changes.ForEach(c => c.held = false);
            Write(changes);
            settings.Save();
        }

        foreach (var change in changes)
        {
            Send(change, answered);
        }
    }

    // Only a server fault or the rate limit pass; any other refusal would be refused again.
    private static bool IsDefinitive(ReqContainer<ReqSync> reply) =>
        (ReqCode)reply.code is not (ReqCode.ServerError or ReqCode.RequestTooFast);

    private void Send(GemChange change, Action<bool>? answered)
    {
        if (!_sending.Add(change.requestId))
        {
            return;
        }

        var saved = (settings as SqliteSettings)?.SavedSequence ?? 0;
        void Attempt()
        {
            // Sent only once the save that owes it is on disk: a change the service applied must never be owed again.
            if (settings is SqliteSettings store && store.CommittedSequence < saved)
            {
                NetWork.Instance.Execute(Attempt, CommitPollSeconds);
                return;
            }

            DataChange.Send(change.key, change.amount, change.source, RetryDelay, change.requestId, reply =>
            {
                if (!IsDefinitive(reply))
                {
                    log.Info($"gem change {change.requestId} answered {reply.code} ({reply.msgEn}); sent again in {RetryDelay} s");
                    NetWork.Instance.Execute(Attempt, RetryDelay);
                    return;
                }

                _sending.Remove(change.requestId);
                Write(Read().FindAll(c => c.requestId != change.requestId));
                settings.Save();
                if (reply.code != 0)
                {
                    log.Info($"gem change {change.requestId} of {change.amount} from \"{change.source}\" refused ({reply.code}: {reply.msgEn}); dropped from the outbox");
                }

                answered?.Invoke(reply.code == 0);
                Answered?.Invoke(change.requestId, reply.code);
            });
        }

        Attempt();
    }

    private List<GemChange> Read()
    {
        var text = settings.GetString(OutboxKey);
        if (text.Length == 0)
        {
            return [];
        }

        List<GemChange?> stored;
        try
        {
            stored = [.. JsonHelper.FromJson<GemChange?>(text)];
        }
        catch (JsonException ex)
        {
            KeepAside(text, ex.Message);
            return [];
        }

        // A hand edit can leave entries no request can carry (no id, no key, an amount that is no finite number).
        var changes = stored.FindAll(Sendable).ConvertAll(c => c!);
        if (changes.Count < stored.Count)
        {
            KeepAside(text, $"{stored.Count - changes.Count} change(s) that cannot be sent were dropped");
            Write(changes);
        }

        return changes;
    }

    private static bool Sendable(GemChange? change) =>
        change is { requestId.Length: > 0, key.Length: > 0, source: not null } && float.IsFinite(change.amount);

    private void KeepAside(string text, string why)
    {
        var aside = OutboxKey + ".unreadable";
        if (!settings.Has(aside))
        {
            settings.SetString(aside, text);
        }

        log.Error($"stored gem outbox kept under {aside}: {why}");
    }

    private void Write(List<GemChange> changes)
    {
        if (changes.Count == 0)
        {
            settings.Delete(OutboxKey);
        }
        else
        {
            settings.SetString(OutboxKey, JsonHelper.ToJson(changes.ToArray()));
        }
    }
}
