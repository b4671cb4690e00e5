/*
 * Turns a refusal code into the English sentence that goes out with it. SignApi calls it where
 * PlayerService hands back only a code and no user; other endpoints here bring their own text.
 */
namespace EstateStreet.Backend.Api;

/// <summary>The English texts the client shows in a toast for each refusal.</summary>
public static class Messages
{
    /// <summary>
    /// Go by the sentence and not the member's name: InvitationCodeValid, for one, is told as a
    /// wrong code. A code with no arm falls through to its enum name, so a new code never throws
    /// here but shows that bare name until it gets a sentence.
    /// </summary>
    public static string For(ReqCode code) => code switch
    {
        ReqCode.Success => "success",
        ReqCode.ParameterError => "The request is malformed.",
        ReqCode.ServerError => "Something went wrong on our side; please try again later.",
        ReqCode.NotLoggedIn => "Please log in again.",
        ReqCode.SignError => "The request's signature is not valid.",
        ReqCode.RequestTimedOut => "The request's time is too far from the server's; please check the device clock.",
        ReqCode.RequestTooFast => "Too many requests; please wait a moment.",
        ReqCode.InsufficientBalance => "Not enough balance for this.",
        ReqCode.DataVerificationFailedNotThrough => "This amount is not allowed.",
        ReqCode.ExceedsDailyLimit => "Today's limit has been reached; come back tomorrow.",
        ReqCode.Received => "This reward was already received.",
        ReqCode.BeenLocked => "Your account is locked.",
        ReqCode.ProductNotFound => "This product is not available.",
        ReqCode.InvitationCodeExist => "You have already entered an invitation code.",
        ReqCode.InvitationCodeValid => "The invitation code is wrong.",
        _ => code.ToString(),
    };
}
