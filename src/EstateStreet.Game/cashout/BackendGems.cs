using EstateStreet.Engine;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>Connects a <see cref="DataUI"/> to the backend service: reads through the network queue, changes retried under one request id until answered.</summary>
public static class BackendGems
{
    /// <summary>The service's data key of the gem balance.</summary>
    public const string GemKey = "gem";

    /// <summary>
    /// Makes <paramref name="data"/> read and change the balance under <paramref name="gemName"/> on the service, its
    /// changes kept in the outbox of <paramref name="settings"/> until answered.
    /// </summary>
    public static void Attach(DataUI data, string gemName, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(gemName);
        data.GemName = gemName;
        data.Query = answer => NetWork.Instance.Execute(() => Kava.Instance.QueryData(gemName, reply =>
            answer(reply is { code: 0 } ? Whole(reply.data.value) : -1)));

        // Stored before it is sent, and sent again under the same request id until answered; a refusal is final.
        var outbox = new GemOutbox(settings, KavaRuntime.Current.Loop.Log) { RetryDelay = data.Delay };
        data.Outbox = outbox;
        data.Change = (gem, source, done) => outbox.Change(gemName, gem, source, done);
    }

    /// <summary>Makes <paramref name="data"/> read the balance only: a screen that shows it and changes none (the outbox stays the game's one).</summary>
    public static void AttachReads(DataUI data, string gemName)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(gemName);
        data.GemName = gemName;
        data.Query = answer => NetWork.Instance.Execute(() => Kava.Instance.QueryData(gemName, reply =>
            answer(reply is { code: 0 } ? Whole(reply.data.value) : -1)));
    }

    private static int Whole(float value) => (int)MathF.Truncate(value);
}
