using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>Connects a <see cref="DataUI"/> to the backend service: reads through the network queue, changes retried under one request id until answered.</summary>
public static class BackendGems
{
    /// <summary>The service's data key of the gem balance.</summary>
    public const string GemKey = "gem";

    /// <summary>Makes <paramref name="data"/> read and change the balance under <paramref name="gemName"/> on the service.</summary>
    public static void Attach(DataUI data, string gemName)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(gemName);
        data.GemName = gemName;
        data.Query = answer => NetWork.Instance.Execute(() => Kava.Instance.QueryData(gemName, reply =>
            answer(reply is { code: 0 } ? Whole(reply.data.value) : -1)));

        // Sent again after every transfer that got no answer, under the same request id; a refusal is final.
        data.Change = (gem, source, done) => DataChange.Send(gemName, gem, source, data.Delay, reply => done(reply.code == 0));
    }

    private static int Whole(float value) => (int)MathF.Truncate(value);
}
