/*
 * Sets up one GameManager without loading the street scene, for tests of its amounts and their
 * labels. The order in the constructor matters: the labels are built before the manager that
 * refers to them, configure runs before the manager is spawned, and one frame passes before the
 * test gets the rig.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.TestSupport;

namespace EstateStreet.Game.Tests.Economy;

/// <summary>A game manager on its own, with the three top-bar texts, over an in-memory store and a fake clock.</summary>
internal sealed class WalletRig : IDisposable
{
    /// <summary>
    /// Without settings the rig begins with an empty store. Passing filled ones, such as the Saved
    /// copy of another rig, lets a test begin from stored amounts.
    /// </summary>
    public WalletRig(MemorySettings? settings = null, Action<GameManager>? configure = null)
    {
        Host = new TestHost();
        Settings = settings ?? new MemorySettings();
        var bar = new GameObject("TopBar", Host.Loop);
        Coins = Label(bar, "Coins");
        Gems = Label(bar, "Gems");
        Level = Label(bar, "LevelLabel");
        var manager = new GameManager(Settings, Host.Clock) { valueCoins = Coins, valueGems = Gems, LevelLabel = Level };
        configure?.Invoke(manager);
        Manager = Host.Spawn("GameManager", manager);
        Host.Step();
    }

    public TestHost Host { get; }

    public MemorySettings Settings { get; }

    public GameManager Manager { get; }

    public Text Coins { get; }

    public Text Gems { get; }

    public Text Level { get; }

    /// <summary>What a restart would find.</summary>
    public MemorySettings Saved => Settings.Reload();

    /// <summary>
    /// The host belongs to the rig, so a test disposes only the rig.
    /// </summary>
    public void Dispose() => Host.Dispose();

    private static Text Label(GameObject parent, string name)
    {
        var rect = RectTransform.Create(name, parent);
        return rect.GameObject.AddComponent(new Text());
    }
}
