namespace EstateStreet.Economy;

/// <summary>
/// The level bar, the level-up and the floor-unlock button, which <see cref="GameManager"/> hands its level steps to.
/// Each is called on the main thread, with the manager's state already updated.
/// </summary>
public interface ILevelProgression
{
    /// <summary>Stores the level progress and redraws the level bar; after every earning and tap.</summary>
    void UpdateLevelProcess();

    /// <summary>Shows or hides the manager and achievement buttons by level.</summary>
    void CheckSpecialButton();

    /// <summary>Redraws the floor-unlock button.</summary>
    void UpdateForNextLevel();
}
