namespace KavaSDK;

/// <summary>
/// A change of a player value that must get through (a balance change, a withdrawal): posted to <see cref="NetWork"/>
/// and sent again after a delay for as long as no answer arrives, every time under the same request id, so the service
/// applies it once.
/// </summary>
public static class DataChange
{
    /// <summary>
    /// Sends the change and returns its request id; <paramref name="answered"/> gets the first envelope that arrives,
    /// success or refusal (a refusal is not sent again).
    /// </summary>
    public static string Send(string key, float value, string source, float retryDelay, Action<ReqContainer<ReqSync>>? answered) =>
        Send(key, value, source, retryDelay, Kava.NewRequestId(), answered);

    /// <summary>Sends the change under <paramref name="requestId"/>, one it was already sent under before (a restart, a stored change).</summary>
    public static string Send(string key, float value, string source, float retryDelay, string requestId, Action<ReqContainer<ReqSync>>? answered)
    {
        var network = NetWork.Instance;
        Action? send = null;
        send = () => Kava.Instance.SyncData(key, value, source, requestId, envelope =>
        {
            if (envelope is null)
            {
                network.Execute(send!, retryDelay);
                return;
            }

            answered?.Invoke(envelope);
        });
        network.Execute(send);
        return requestId;
    }

    /// <summary>
    /// Sends a withdrawal as <see cref="Send(string, float, string, float, string, Action{ReqContainer{ReqSync}})"/> sends a change and returns its request id; <paramref name="answered"/>
    /// gets the first envelope that arrives.
    /// </summary>
    public static string Withdraw(int productId, int countryId, string phone, string email, float retryDelay, Action<ReqContainer<ReqWithdraw>>? answered)
    {
        var requestId = Kava.NewRequestId();
        var network = NetWork.Instance;
        Action? send = null;
        send = () => Kava.Instance.Withdraw(productId, countryId, phone, email, requestId, envelope =>
        {
            if (envelope is null)
            {
                network.Execute(send!, retryDelay);
                return;
            }

            answered?.Invoke(envelope);
        });
        network.Execute(send);
        return requestId;
    }
}
