using EstateStreet.Engine;
using EstateStreet.TestSupport;
using KavaSDK;

namespace EstateStreet.BackendClient.Tests;

/// <summary>
/// A headless loop with the backend client's runtime bound to the calling test: the application online, a real web
/// client, and the client object with test settings. Made inside each test, since the binding follows the test's flow.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    public const string AppKey = "estate-street";
    public const string Secret = "vector-secret";

    /// <param name="start">The fake clock's start.</param>
    /// <param name="handler">The web client's transport; the usual sockets by default.</param>
    public ClientHarness(DateTimeOffset? start = null, HttpMessageHandler? handler = null)
    {
        Host = new TestHost(start: start);
        Application = new Application(Host.Loop, Path.Combine(Path.GetTempPath(), "estate-client-tests"))
        {
            ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork,
        };
        Web = new WebClient(Host.Loop, handler);
        Runtime = KavaRuntime.Bind(Host.Loop, Application, Web);
    }

    public TestHost Host { get; }

    public Application Application { get; }

    public WebClient Web { get; }

    public KavaRuntime Runtime { get; }

    /// <summary>
    /// The client, created on first use, with the test key and secret and the given base URL; it does not log in by
    /// itself, so a test's server sees only what the test sends.
    /// </summary>
    public Kava Client(string apiHost = "http://127.0.0.1:9", bool debug = false)
    {
        var kava = Kava.Instance;
        kava.autoLogin = false;
        kava.Init(AppKey, Secret);
        kava.apiHost = apiHost;
        kava.debug = debug;
        return kava;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails the test after 10 s of wall time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(10)), $"timed out waiting for {what}");
    }

    public IEnumerable<string> InfoLines => Host.LogLines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public void Dispose()
    {
        Web.Dispose();
        Host.Dispose();
    }
}
