namespace EstateStreet.Backend.Pipeline;

/// <summary>Endpoint metadata telling the request pipeline which checks an endpoint is spared.</summary>
/// <param name="RequiresUser">false for the endpoints that hand out or restore a user id</param>
/// <param name="CheckTimestamp">false for "time": a device far off the service's clock must still be able to sync</param>
/// <param name="IsWrite">a banned user's writes are refused; reads are not</param>
public sealed record SignedEndpoint(bool RequiresUser = true, bool CheckTimestamp = true, bool IsWrite = false);
