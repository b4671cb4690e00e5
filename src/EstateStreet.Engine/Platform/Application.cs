namespace EstateStreet.Engine;

/// <summary>
/// The application's services as the game sees a phone's: its identity, emulated platform, data folder, link
/// opening, quitting, focus, network reachability and clipboard. One per game, made by the host and handed to
/// whoever needs it. Used on the main thread.
/// </summary>
public sealed class Application
{
    /// <summary>The product name until the game sets another; the window opens with it before the game is composed.</summary>
    public const string DefaultProductName = "Estate Street";

    /// <summary>How long a reachability answer is reused, so polling it every frame stays cheap.</summary>
    public static readonly TimeSpan ReachabilityCacheTime = TimeSpan.FromSeconds(1);

    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    private readonly EngineLoop _loop;
    private string _dataPath;
    private bool _dataPathReady;
    private NetworkReachability _lastReachability;
    private long _lastReachabilityStamp;
    private bool _hasReachability;

    /// <summary>Creates the services for a loop, with the data folder of <see cref="DataFolder.Default"/> unless given.</summary>
    public Application(EngineLoop loop, string? dataPath = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _loop = loop;
        _dataPath = dataPath ?? DataFolder.Default();
        UrlLauncher = new XdgOpenLauncher(loop.Log);
    }

    /// <summary>Raised once, by the first <see cref="Quit"/>; the host ends the loop and closes the window.</summary>
    public event Action? QuitRequested;

    /// <summary>Raised when the reported focus changes, after the loop's components were told.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The version string the backend compares against its required version.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>The application identifier (package name).</summary>
    public string Identifier { get; set; } = "com.estatestreet.game";

    /// <summary>The product name shown to the player and used as the analytics channel.</summary>
    public string ProductName { get; set; } = DefaultProductName;

    /// <summary>The phone platform the game behaves as.</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    /// <summary>The persistent data folder; created when first read after it was set.</summary>
    public string DataPath
    {
        get
        {
            if (!_dataPathReady)
            {
                Directory.CreateDirectory(_dataPath);
                _dataPathReady = true;
            }

            return _dataPath;
        }

        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _dataPath = Path.GetFullPath(value);
            _dataPathReady = false;
        }
    }

    /// <summary>What opens checked URLs; <see cref="XdgOpenLauncher"/> by default.</summary>
    public IUrlLauncher UrlLauncher
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>What the reachability check asks; <see cref="NetworkInterfaceProbe"/> by default.</summary>
    public IReachabilityProbe ReachabilityProbe
    {
        get;
        set
        {
            field = value ?? throw new ArgumentNullException(nameof(value));
            _hasReachability = false;
        }
    } = new NetworkInterfaceProbe();

    /// <summary>When set, <see cref="InternetReachability"/> reports this instead of checking (tests, offline play).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>The clipboard; in memory until the desktop layer supplies the system's.</summary>
    public IClipboard Clipboard
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    } = new MemoryClipboard();

    /// <summary>Whether the application has focus, as last reported by the host.</summary>
    public bool HasFocus => _loop.HasFocus;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>The process's exit status the first <see cref="Quit"/> asked for; 0 until then.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Whether the internet can be reached: the override, else the probe's answer of the last second.</summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } forced)
            {
                return forced;
            }

            var now = _loop.Clock.GetTimestamp();
            if (!_hasReachability || _loop.Clock.GetElapsedTime(_lastReachabilityStamp, now) >= ReachabilityCacheTime)
            {
                _lastReachability = ReachabilityProbe.Check();
                _lastReachabilityStamp = now;
                _hasReachability = true;
            }

            return _lastReachability;
        }
    }

    /// <summary>True when a URL may be opened: absolute, with an http, https or mailto scheme.</summary>
    public static bool IsOpenableUrl(string? url) =>
        !string.IsNullOrWhiteSpace(url) &&
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) &&
        OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase) &&
        (uri.Scheme.Equals("mailto", StringComparison.OrdinalIgnoreCase) || !string.IsNullOrEmpty(uri.Host));

    /// <summary>
    /// Opens an http, https or mailto URL with the system; anything else is refused with a logged error, since a
    /// URL from the backend must never open local files or programs. True when it was handed on.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            _loop.Log.Error($"OpenUrl refused '{url}': only http, https and mailto links are opened");
            return false;
        }

        return UrlLauncher.Launch(new Uri(url.Trim()).AbsoluteUri);
    }

    /// <summary>
    /// Asks the host to quit with <paramref name="exitCode"/> as the process's status; the first call raises
    /// <see cref="QuitRequested"/>, later ones do nothing.
    /// </summary>
    public void Quit(int exitCode = 0)
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        ExitCode = exitCode;
        _loop.Log.Info(exitCode == 0 ? "Application quit requested" : $"Application quit requested (status {exitCode})");
        QuitRequested?.Invoke();
    }

    /// <summary>The host reports a focus change; live components get their focus hook, then <see cref="FocusChanged"/> is raised.</summary>
    public void ReportFocus(bool hasFocus)
    {
        if (hasFocus == _loop.HasFocus)
        {
            return;
        }

        _loop.SetApplicationFocus(hasFocus);
        FocusChanged?.Invoke(hasFocus);
    }
}
