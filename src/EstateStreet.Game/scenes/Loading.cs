using System.Collections;
using EstateStreet.Engine;
using EstateStreet.Platform;
using KavaSDK;

namespace EstateStreet.Scenes;

/// <summary>
/// The loading scene's flow: hears where the install came from, starts analytics, logs in on the backend, reports
/// the install referrer once, then opens the game scene; a failed login, a ban or a required update stops the game
/// once its toast has been seen. Without a backend (the game's own tests) it goes straight on to the game.
/// Lifecycle: built with the scene; its routine runs from Start to the scene change or the quit.
/// </summary>
public sealed class Loading(GameServices services) : Component
{
    public const string LoginFailedText = "Login failed!";
    public const string BannedText = "You're banned!";
    public const string WarnedText = "Warning: please play normally!";
    public const string SourceChannelKey = "SourceChannel";
    public const float ReportRetrySeconds = 3f;

    /// <summary>The scene opened once loading is done.</summary>
    public string SceneName { get; set; } = SceneNames.Game;

    /// <summary>The referrer text the platform reported; empty when none.</summary>
    public string InstallReferrer { get; private set; } = "";

    public Image? ProgressFill { get; set; }

    public Text? Status { get; set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        SetProgress(0.1f, "Starting…");
        services.StartupStep?.Invoke("loading scene started");

        // The platform's install-referrer service answers a frame later, as a service would.
        yield return null;
        Loop.Log.Info("Install referrer details received!");
        if (services.InstallReferrer.Length > 0)
        {
            Loop.Log.Info("Install referrer: " + PrintableText.Of(services.InstallReferrer));
            InstallReferrer = services.InstallReferrer;
        }

        services.Analytics.Start(appKey: services.AnalyticsKey, channel: services.Application.ProductName);
        yield return null;
        if (services.Backend is not { } backend)
        {
            Loop.Log.Info("loading: no backend service; playing without an account");
            SetProgress(1f, "Opening the street…");
            Loop.Scenes.Load(SceneName);
            yield break;
        }

        SetProgress(0.4f, "Signing in…");

        // The game's own service starts beside the window; it is usually up long before this.
        yield return Wait.ForTask(backend.Ready);
        if (!backend.Ready.IsCompletedSuccessfully)
        {
            Loop.Log.Error($"loading: the backend service did not start: {backend.Ready.Exception?.GetBaseException().Message}");
            yield return Stop(LoginFailedText);
            yield break;
        }

        services.StartupStep?.Invoke("backend ready for the login");
        var client = Connect(backend);
        client.LoginStep = services.StartupStep;
        yield return Wait.For(client.StartRoutine(client.WaitForLogin()));
        client.LoginStep = null;
        if (string.IsNullOrEmpty(client.UserId) || !client.isLogin)
        {
            yield return Stop(LoginFailedText);
            yield break;
        }

        if (client.isUpdateRequired)
        {
            // The client opened the update link and quits once its toast has been seen; the street stays shut.
            SetProgress(ProgressFill?.FillAmount ?? 0, Kava.UpdateText);
            yield break;
        }

        if (InstallReferrer.Length > 0 && services.Settings.GetInt(SourceChannelKey) == 0)
        {
            ReportReferrer(client);
        }

        if (client.isBlock)
        {
            yield return Stop(BannedText);
            yield break;
        }

        if (client.isWarn)
        {
            Toast.Show(WarnedText, Toast.LENGTH_LONG);
            yield return null;
        }

        SetProgress(1f, "Opening the street…");
        services.StartupStep?.Invoke("login done, opening the street");
        Loop.Scenes.Load(SceneName);
    }

    /// <summary>The one backend client, pointed at the service; the loading flow runs its login itself.</summary>
    private Kava Connect(BackendEndpoint backend)
    {
        var client = Kava.Instance;
        client.apiHost = backend.BaseUrl;
        client.Init(backend.AppKey, backend.AppSecret);
        client.Store = services.Settings;
        client.autoLogin = false;
        client.debug = services.BackendDebug;
        client.ShareSheet = new ClipboardShareSheet(services.Application.Clipboard, Loop.Log, text => Toast.Show(text, Toast.LENGTH_SHOT));
        return client;
    }

    /// <summary>Shows why the game cannot go on and quits once the toast has been seen.</summary>
    private IEnumerator Stop(string text)
    {
        // A toast already up (the service's reason for refusing) is read to its end before this one replaces it.
        var toast = NativeToast.Of(Loop);
        yield return Wait.Until(() => toast.ShownUntil <= Time.Seconds);
        SetProgress(ProgressFill?.FillAmount ?? 0, text);
        Toast.Show(text, Toast.LENGTH_LONG);
        yield return null;
        yield return Wait.For(StartRoutine(Kava.QuitOnceSeen(Toast.LENGTH_LONG)));
    }

    /// <summary>Reports the referrer through the network queue until any answer arrives; the flow does not wait for it.</summary>
    private void ReportReferrer(Kava client)
    {
        var referrer = InstallReferrer;
        var settings = services.Settings;
        void Report() => client.SetSourceChannel(referrer, answer =>
        {
            if (answer is null)
            {
                NetWork.Instance.Execute(Report, ReportRetrySeconds);
                return;
            }

            settings.SetInt(SourceChannelKey, 1);
            settings.Save();
        });

        NetWork.Instance.Execute(Report);
    }

    private void SetProgress(float fraction, string status)
    {
        if (ProgressFill is not null)
        {
            ProgressFill.FillAmount = fraction;
        }

        if (Status is not null)
        {
            Status.Content = status;
        }
    }
}
