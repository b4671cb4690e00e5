using EstateStreet;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Levels;
using EstateStreet.Platform;
using EstateStreet.Scenes;
using EstateStreet.Rewards;
using EstateStreet.TestSupport;
using KavaSDK;

// The headless game as a process of its own, for tests that kill it: plays one scripted step against a service and
// then keeps running until it is killed, or, with "run", until nothing is owed any more.
// "achieve" collects a completed gem achievement and waits to be killed; "achieve-again" does so on a save restored
// from before (the same goal, collectable again) and runs until the service has answered.
//   EstateStreet.GamePlayer SETTINGS_FILE BACKEND_URL owe|collect|achieve|achieve-again|run   (key and secret in the environment)
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: EstateStreet.GamePlayer SETTINGS_FILE BACKEND_URL owe|collect|achieve|achieve-again|run");
    return 1;
}

var (file, url, step) = (args[0], args[1], args[2]);
var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, "player");
using var host = new TestHost(start: DateTimeOffset.UtcNow);
host.Log.Written += (_, text) => Console.WriteLine(text);
var settings = SqliteSettings.Open(file, host.Clock, host.Log);
var application = new Application(host.Loop, folder) { ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork };
using var web = new WebClient(host.Loop);
KavaRuntime.Bind(host.Loop, application, web);
var services = new GameServices(settings, application, new ArtKit(folder, host.Log), new FileAnalytics(Path.Combine(folder, "analytics.jsonl"), host.Clock, host.Log))
{
    AutoConsent = "accept",
    Backend = new BackendEndpoint(url, Environment.GetEnvironmentVariable("ESTATESTREET_APP_KEY")!, Environment.GetEnvironmentVariable("ESTATESTREET_APP_SECRET")!),
};
if (step.StartsWith("achieve", StringComparison.Ordinal))
{
    var goal = EstateStreet.Achievements.AchievementGoals.Create().First(g => g.Action == EstateStreet.Achievements.AchievesAction.Taps && g.awardType == AwardType.Gem);
    goal.Achieved = goal.Amount;
    goal.IsCompleted = true;
    settings.SetString(EstateStreet.Achievements.Achievements.AchievesDatasKey, JsonHelper.ToJson(new[] { goal }));
    settings.Save();
}

GameScenes.Register(host.Loop, services);
host.Loop.Scenes.Load(SceneNames.Start);
if (!host.RunUntil(() => host.Loop.Scenes.ActiveScene == SceneNames.Game && DialogController.Instance is not null, TimeSpan.FromSeconds(60)))
{
    Console.WriteLine("PLAYER: the street did not open");
    return 3;
}

if (step is "owe" or "collect")
{
    ((LevelProgression)GameManager.Instance!.Levels!).UnlockLevel();
    if (!settings.WaitForCommit(settings.SavedSequence, TimeSpan.FromSeconds(30)))
    {
        return 4;
    }

    Console.WriteLine("PLAYER: owed");
    if (step == "collect")
    {
        host.RunFor(0.5);
        DialogController.Instance!.Collect!.OnClick.Invoke();
        Console.WriteLine("PLAYER: collected");
    }

    // Until killed.
    host.RunUntil(() => false, TimeSpan.FromMinutes(5));
    return 5;
}

if (step.StartsWith("achieve", StringComparison.Ordinal))
{
    var achievements = EstateStreet.Achievements.Achievements.Instance!;
    host.RunFor(0.2);
    achievements.GetAward(achievements.achieves[0], _ => { });
    if (!settings.WaitForCommit(settings.SavedSequence, TimeSpan.FromSeconds(30)))
    {
        return 4;
    }

    host.RunFor(0.5);
    DialogController.Instance!.Collect!.OnClick.Invoke();
    Console.WriteLine("PLAYER: collected");
    if (step == "achieve")
    {
        host.RunUntil(() => false, TimeSpan.FromMinutes(5));
        return 5;
    }
}

var settled = host.RunUntil(() => !settings.Has(EstateStreet.Cashout.GemOutbox.OutboxKey), TimeSpan.FromSeconds(60));
var goals = JsonHelper.FromJson<EstateStreet.Achievements.Achieves>(settings.GetString(EstateStreet.Achievements.Achievements.AchievesDatasKey, "{\"Items\":[]}"));
Console.WriteLine("PLAYER: goals " + string.Join(",", goals.Select(g => g.GemSource + (g.Pending.Length > 0 ? " pending" : ""))));
settings.Dispose();
Console.WriteLine(settled ? "PLAYER: nothing owed" : "PLAYER: still owed");
return settled ? 0 : 6;
