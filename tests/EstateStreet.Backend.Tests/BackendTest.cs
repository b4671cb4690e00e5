namespace EstateStreet.Backend.Tests;

/// <summary>Base of the service's tests: after every test, each balance must still equal its ledger sum.</summary>
public abstract class BackendTest<TServer>(TServer server) : IClassFixture<TServer>, IAsyncLifetime
    where TServer : BackendServer
{
    protected TServer Server { get; } = server;

    protected ApiClient Api => Server.Client;

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        Ledger.AssertBalanced(Server.Database);
        return Task.CompletedTask;
    }
}
