using EstateStreet.Ads;
using EstateStreet.Art;
using EstateStreet.Backend;
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;
using EstateStreet.Platform;
using EstateStreet.Platform.Ads;
using EstateStreet.Saves;
using EstateStreet.Scenes;
using KavaSDK;
using Microsoft.Extensions.Logging;

namespace EstateStreet.App;

/// <summary>Composes the game: data folder, log, stored settings, the loop and its scenes, then runs a host.</summary>
public static class GameApp
{
    public static readonly TimeSpan ReachDeadline = TimeSpan.FromSeconds(60);

    /// <summary>The analytics stand-in's app key, unless the environment names another; it identifies, it does not protect.</summary>
    public const string DefaultAnalyticsKey = "5e57a7e5eef1000a11b0c0de";

    public const string AnalyticsKeyVariable = "ESTATESTREET_ANALYTICS_KEY";

    public static int Run(AppOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());

        // Taken before anything in the folder is opened: two copies on one folder would each run a service on the
        // same file and overwrite each other's saves.
        if (DataFolderLock.TryTake(dataDir, out var folderLock, out var folderProblem) != DataFolderLock.Result.Taken)
        {
            Console.Error.WriteLine($"Estate Street: {folderProblem}");
            return 2;
        }

        using var heldFolder = folderLock;
        using var signals = new CloseSignals();
        var clock = TimeProvider.System;
        using var log = new DebugLog(clock, Console.Out, Console.Error, Path.Combine(dataDir, "log.txt"));
        log.Info($"Estate Street starting; data in {dataDir}");
        log.Info($"start-up: runtime up {LaunchTimer.RuntimeUp.TotalMilliseconds:0} ms after launch");
        LaunchTimer.Step(log, "data folder locked");
        if (OutputProblem(options) is { } outputProblem)
        {
            log.Error(outputProblem);
            Console.Error.WriteLine($"Estate Street: {outputProblem}");
            return 2;
        }

        if (SaveCommands.Requested(options))
        {
            return SaveCommands.Run(options, dataDir, clock, log, Console.Out);
        }

        while (true)
        {
            var status = RunGame(options, dataDir, clock, log, signals, out var swap);
            if (swap is null)
            {
                return status;
            }

            // Everything of the game is closed now, the folder still locked: the save can be replaced and the game started on it.
            try
            {
                SaveCommands.Apply(dataDir, swap, clock, log);
            }
            catch (Exception ex) when (ex is SaveArchiveException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                log.Error($"the save could not be replaced: {ex.Message}; starting with the one there was");
            }
        }
    }

    private static int RunGame(AppOptions options, string dataDir, TimeProvider clock, DebugLog log, CloseSignals signals, out SaveSwapRequest? swap)
    {
        swap = null;

        // The window takes longest to open and only this thread may open it: the stored settings, the service, the
        // fonts and the cached pictures are made ready on other threads meanwhile and joined where they are needed.
        var opening = Task.Run(() => OpenStores(options, dataDir, clock, log));
        var art = new ArtKit(dataDir, log);
        _ = art.Prefetch();
        var sounds = SoundKit.Ahead();
        _ = Task.Run(StartWarmUp.Run);
        var fonts = options.Headless ? null : Task.Run(() => FontSet.Prepare());
        RaylibWindow? window = null;
        var windowProblem = "";
        if (!options.Headless)
        {
            window = DesktopHost.OpenWindow(options, dataDir, log, out windowProblem);
        }

        var stores = opening.GetAwaiter().GetResult();

        // Opened first and disposed last: closing commits every stored change and takes a backup.
        using var heldSettings = stores.Settings;
        if (stores.Problem is { } problem)
        {
            window?.Dispose();
            log.Error(problem);
            Console.Error.WriteLine($"Estate Street: {problem}");
            return 2;
        }

        try
        {
            if (!options.Headless && window is null)
            {
                Console.Error.WriteLine($"Estate Street: {windowProblem}");
                log.Error(windowProblem);
                return 2;
            }

            var settings = stores.Settings!;
            var notice = settings.RestoredFrom is { } restored ? SaveTexts.RestoredAtStart(clock.GetUtcNow() - restored.Taken) : null;
            var status = Play(options, dataDir, clock, log, settings, stores.Backend!, art, sounds, window, fonts, signals, notice, out var saves);
            swap = signals.Received is null ? saves.Pending : null;
            return status;
        }
        finally
        {
            // Lets requests in flight finish and closes its database.
            StopEmbedded(stores.Embedded, log);
        }
    }

    /// <summary>What the game opens beside its window: the stored settings, then the service it talks to.</summary>
    private sealed record Stores(SqliteSettings? Settings, BackendEndpoint? Backend, Task<EmbeddedBackend>? Embedded, string? Problem);

    /// <summary>
    /// Opens the stored settings and, beside them, starts or names the backend; any thread. A problem ends the game
    /// with status 2, the settings' first, as when one was opened after the other.
    /// </summary>
    private static Stores OpenStores(AppOptions options, string dataDir, TimeProvider clock, DebugLog log)
    {
        var service = Task.Run(() => StartBackend(options, dataDir, log));
        var settingsPath = Path.Combine(dataDir, SqliteSettings.FileName);
        var backups = SaveBackups.ForDataFolder(dataDir, withBackend: options.BackendUrl is not { Length: > 0 }, log);
        SqliteSettings? settings = null;
        string? problem = null;
        try
        {
            settings = SqliteSettings.Open(settingsPath, clock, log, backups);
            LaunchTimer.Step(log, "settings opened");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // An unreadable file is moved aside by the store itself; this is a file it may not touch (no permission,
            // a folder in its place), and starting without it would lose the player's progress.
            problem = $"cannot open the stored settings at {settingsPath}: {ex.Message}";
        }

        var (endpoint, embedded, backendProblem) = service.GetAwaiter().GetResult();
        if (problem is not null)
        {
            StopEmbedded(embedded, log);
            return new Stores(null, null, null, problem);
        }

        return new Stores(settings, endpoint, embedded, backendProblem);
    }

    /// <summary>Names the given backend, or starts the embedded one (its start goes on beside the first scenes; the loading scene waits for it).</summary>
    private static (BackendEndpoint? Endpoint, Task<EmbeddedBackend>? Embedded, string? Problem) StartBackend(AppOptions options, string dataDir, DebugLog log)
    {
        if (options.BackendUrl is { Length: > 0 } url)
        {
            if (BackendCredentials.FromEnvironment(out var problem) is not { } given)
            {
                return (null, null, problem);
            }

            var endpoint = new BackendEndpoint(url, given.AppKey, given.AppSecret);
            log.Info($"backend: {endpoint}");
            return (endpoint, null, null);
        }

        BackendCredentials credentials;
        try
        {
            credentials = BackendCredentials.LoadOrCreate(dataDir, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, null, $"cannot keep the backend's credentials in {dataDir}: {ex.Message}");
        }

        var embedded = StartEmbeddedAsync(dataDir, credentials, log);
        return (new BackendEndpoint(BaseUrlOf(embedded), credentials.AppKey, credentials.AppSecret), embedded, null);
    }

    private static int Play(
        AppOptions options, string dataDir, TimeProvider clock, DebugLog log, SqliteSettings settings, BackendEndpoint backend, ArtKit art, Func<SoundKit> sounds,
        RaylibWindow? window, Task<FontSet.PreparedFonts>? fonts, CloseSignals signals, string? notice, out SaveSafety saves)
    {
        // Closed as soon as the frames end, before the settings and the service are.
        using var heldWindow = window;
        var loop = new EngineLoop(clock, new SystemRandom(), log);
        var application = new Application(loop, dataDir)
        {
            Platform = options.Platform == "ios" ? RuntimePlatform.IPhone : RuntimePlatform.Android,
        };

        // The backend client's dispatchers and transfers belong to this thread's loop.
        using var web = new WebClient(loop);
        KavaRuntime.Bind(loop, application, web);
        saves = new SaveSafety(dataDir, settings, clock, log, application) { StartNotice = notice };
        using var ads = new AdSimulation(loop, new AdNetworkSettings { Default = options.AdFill }, art);
        var services = new GameServices(settings, application, art, new FileAnalytics(Path.Combine(dataDir, "analytics.jsonl"), clock, log))
        {
            AdNetworks = ads,
            AutoConsent = options.Consent,
            InstallReferrer = options.Referrer ?? Environment.GetEnvironmentVariable("ESTATE_STREET_REFERRER") ?? "",
            Backend = backend,
            BackendDebug = options.Debug,
            Saves = saves,
            StartupStep = step => LaunchTimer.Step(log, step),
            SettleHeapOnStreetOpen = true,
            Sounds = sounds,
            AnalyticsKey = Environment.GetEnvironmentVariable(AnalyticsKeyVariable) is { Length: > 0 } key ? key : DefaultAnalyticsKey,
        };
        GameScenes.Register(loop, services);
        if (options.ShowAd is { } shown)
        {
            AdShowcase.Start(loop, application, ads, AdShowcase.Kinds[shown], SceneNames.Game);
        }
        var policy = new RunPolicy(SceneNames.Game, options.Frames, ReachDeadline);

        // Pictures the street did not ask for by its first frame are read from the cache when asked for, as before.
        // Once the street is open, what the start decoded and built on other threads is free: hand it back.
        var launch = new LaunchTimer(SceneNames.Game, log, () => art.EndPrefetch().ContinueWith(_ => MallocTuning.GiveBackFreed(), TaskScheduler.Default));
        var status = window is null || fonts is null
            ? HeadlessHost.Run(loop, application, policy, signals, log, launch)
            : DesktopHost.Run(window, fonts.GetAwaiter().GetResult(), loop, application, policy, signals, options, dataDir, log, launch);
        if (signals.Received is { } signal)
        {
            log.Info($"{signal} received: closing as a window close does");
        }

        if (status == RunPolicy.ExitNotReached)
        {
            log.Error(RunPolicy.NotReachedMessage(SceneNames.Game, loop.Scenes.ActiveScene, ReachDeadline));
        }

        log.Info($"Estate Street closing (status {status})");
        return status;
    }

    /// <summary>The embedded service on 127.0.0.1 with its file in the data folder; a failure to start is said and logged, then rethrown.</summary>
    private static async Task<EmbeddedBackend> StartEmbeddedAsync(string dataDir, BackendCredentials credentials, DebugLog log)
    {
        var database = Path.Combine(dataDir, "backend.db");
        try
        {
            var started = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
            {
                DatabasePath = database,
                AppKey = credentials.AppKey,
                AppSecret = credentials.AppSecret,
                Logging = logging => logging.AddProvider(new BackendLog(log)),
            }).ConfigureAwait(false);
            log.Info($"backend: {started.BaseUrl} (app key {credentials.AppKey}, secret withheld)");
            LaunchTimer.Step(log, "backend started");
            _ = Task.Run(async () =>
            {
                await BackendWarmUp.RunAsync(started.BaseUrl, credentials.AppKey, credentials.AppSecret).ConfigureAwait(false);
                LaunchTimer.Step(log, "service warmed up");
            });
            return started;
        }
        catch (Exception ex)
        {
            var message = $"cannot start the game's backend service on {database}: {ex.GetBaseException().Message}";
            log.Error(message);
            Console.Error.WriteLine($"Estate Street: {message}");
            throw;
        }
    }

    private static async Task<string> BaseUrlOf(Task<EmbeddedBackend> starting) => (await starting.ConfigureAwait(false)).BaseUrl;

    private static void StopEmbedded(Task<EmbeddedBackend>? starting, DebugLog log)
    {
        if (starting is null)
        {
            return;
        }

        try
        {
            starting.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
            log.Info("backend: stopped");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // It never started: said when it failed.
        }
    }

    /// <summary>Makes the folders the screenshots go to; what is wrong when one cannot be used, else null.</summary>
    private static string? OutputProblem(AppOptions options)
    {
        if (options.Screenshot is { } shot)
        {
            var file = Path.GetFullPath(shot);
            if (Directory.Exists(file))
            {
                return $"cannot write the screenshot to {file}: it is a folder";
            }

            var folder = Path.GetDirectoryName(file)!;
            if (FolderProblem(folder) is { } problem)
            {
                return $"cannot write the screenshot to {file}: {problem}";
            }
        }

        if (options.SceneShots is { } shots && FolderProblem(Path.GetFullPath(shots)) is { } shotsProblem)
        {
            return $"cannot write scene shots into {Path.GetFullPath(shots)}: {shotsProblem}";
        }

        return null;
    }

    private static string? FolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return DataFolderLock.Reason(folder, ex);
        }
    }
}
