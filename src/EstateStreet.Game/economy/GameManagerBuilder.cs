using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Economy;

/// <summary>Puts the <see cref="GameManager"/> into the game scene and binds it to the top bar the street built.</summary>
public static class GameManagerBuilder
{
    /// <summary>
    /// Adds the manager on its own root object; <paramref name="canvas"/> is the game scene's canvas holding "TopBar",
    /// and <paramref name="levels"/> builds the level progression the manager plugs in.
    /// </summary>
    public static GameManager Build(GameObject canvas, GameServices services, Func<GameManager, ILevelProgression> levels)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(levels);
        var manager = new GameManager(services.Settings, canvas.Loop.Clock)
        {
            valueCoins = canvas.FindPath("TopBar/Coins")?.GetComponent<Text>(),
            valueGems = canvas.FindPath("TopBar/Gems")?.GetComponent<Text>(),
            LevelLabel = canvas.FindPath("TopBar/LevelLabel")?.GetComponent<Text>(),
            LevelProcess = canvas.FindPath("TopBar/LevelBar"),

            // Read when called: the hints are built after the manager and go away once both parts are done.
            ShowTutorial = step => Tutorials.Instance?.Tutortial(step),
        };

        // Before the manager wakes, since its Awake already draws the level bar.
        manager.Levels = levels(manager);
        return new GameObject("GameManager", canvas.Loop).AddComponent(manager);
    }
}
