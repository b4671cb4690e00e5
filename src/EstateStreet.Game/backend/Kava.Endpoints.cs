using EstateStreet.Engine;
using EstateStreet.Platform;

namespace KavaSDK;

/// <summary>
/// The player-data, invitation, withdrawal and referrer endpoints, and sharing. Each endpoint signs its fields, sends
/// them and hands the envelope, or none when the transfer failed, to its callback on the main thread; none of them
/// retries, the callers decide. Each returns the handle of its transfer.
/// </summary>
public sealed partial class Kava
{
    /// <summary>Reads the value stored under <paramref name="key"/> (the gem balance is one).</summary>
    public RoutineHandle QueryData(string key, Action<ReqContainer<ReqQuery>?>? callback) =>
        requestGet("/api/extApi/sign/user/data/query", BuildRequestData(new ReqFields { { "dataKey", key } }, json: false), callback);

    /// <summary>Reports the install referrer; the answer, or none, goes to the callback as it came.</summary>
    public RoutineHandle SetSourceChannel(string uniqueKey, Action<ReqContainer<ReqSourceChannel>?>? callback) =>
        requestPost("/api/extApi/new/sourceChannelsCount", BuildRequestData(new ReqFields { { "uniqueKey", uniqueKey } }, json: true), callback);

    /// <summary>Redeems an inviter's code; the service credits the invitation gems itself.</summary>
    public RoutineHandle Invite(string fromInviteCode, Action<ReqContainer<ReqInvite>?>? callback) =>
        requestPost("/api/extApi/h5/invite", BuildRequestData(new ReqFields { { "fromInviteCode", fromInviteCode } }, json: true), callback);

    /// <summary>
    /// Asks for a withdrawal of a product to be paid out in a country; the service takes the gems on acceptance. Every
    /// retry of one withdrawal passes the same <paramref name="requestId"/>, so one whose answer was lost is not paid twice.
    /// </summary>
    public RoutineHandle Withdraw(int productId, int countryId, string phone, string email, string requestId, Action<ReqContainer<ReqWithdraw>?>? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(requestId);
        var fields = new ReqFields
        {
            { "productId", productId },
            { "countryId", countryId },
            { "phone", phone },
            { "email", email },
            { "requestId", requestId },
        };
        return requestPost("/api/extApi/h5/withdraw", BuildRequestData(fields, json: true), callback);
    }

    /// <summary>The countries of the withdrawal form.</summary>
    public RoutineHandle GetCountries(Action<ReqContainer<ReqCountries>?>? callback) =>
        requestGet("/api/extApi/h5/countries", BuildRequestData(null, json: false), callback);

    /// <summary>The products payable in the currency stored under <paramref name="dataKey"/>.</summary>
    public RoutineHandle GetProducts(string dataKey, Action<ReqContainer<ReqProducts>?>? callback) =>
        requestGet("/api/extApi/h5/products", BuildRequestData(new ReqFields { { "dataKey", dataKey } }, json: false), callback);

    /// <summary>The player's invitation code, link, counts and rewards.</summary>
    public RoutineHandle GetUserInfo(Action<ReqContainer<ReqUserInfo>?>? callback) =>
        requestGet("/api/extApi/h5/userInfo", BuildRequestData(null, json: false), callback);

    /// <summary>The player's own withdrawals and their states, newest first.</summary>
    public RoutineHandle GetWithdrawals(Action<ReqContainer<ReqWithdrawals>?>? callback) =>
        requestGet("/api/extApi/h5/withdrawals", BuildRequestData(null, json: false), callback);

    /// <summary>The withdrawals approved lately, every player's, as product and time only.</summary>
    public RoutineHandle GetRecentWithdrawals(Action<ReqContainer<ReqRecentWithdrawals>?>? callback) =>
        requestGet("/api/extApi/h5/withdrawals/recent", BuildRequestData(null, json: false), callback);

    /// <summary>Where <see cref="AndroidShare"/> offers its text; none shares through the clipboard of the bound application.</summary>
    public IShareSheet? ShareSheet { get; set; }

    /// <summary>Opens the platform's share sheet titled <paramref name="title"/> with <paramref name="content"/>.</summary>
    public void AndroidShare(string title, string content)
    {
        var sheet = ShareSheet ?? new ClipboardShareSheet(KavaRuntime.Current.Application.Clipboard, Loop.Log);
        sheet.Share(title, content);
    }
}
