namespace EstateStreet.Backend.Pipeline;

/// <summary>Endpoint metadata telling the request pipeline which checks an endpoint is spared.</summary>
/// <param name="RequiresUser">false for the endpoints that hand out or restore a user id</param>
/// <param name="CheckTimestamp">false for "time": a device far off the service's clock must still be able to sync</param>
/// <param name="IsWrite">a banned user's writes are refused; reads are not</param>
/// <param name="AdmitsInItsWork">
/// the endpoint hands <see cref="SignedRequest.Admission"/> to its storage work, which runs the user checks first in
/// the same transaction (one commit instead of two on the busiest endpoints); otherwise the pipeline runs them
/// before the endpoint
/// </param>
public sealed record SignedEndpoint(bool RequiresUser = true, bool CheckTimestamp = true, bool IsWrite = false, bool AdmitsInItsWork = false);
