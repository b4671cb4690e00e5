namespace EstateStreet.Engine;

/// <summary>Checks whether the internet can be reached; <see cref="Application"/> caches the answer briefly.</summary>
public interface IReachabilityProbe
{
    /// <summary>Checks now; must be cheap and never throw.</summary>
    NetworkReachability Check();
}
