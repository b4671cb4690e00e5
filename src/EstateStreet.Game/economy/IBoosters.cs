namespace EstateStreet.Economy;

/// <summary>
/// The three boosters' levels, countdowns and menu rows, which <see cref="GameManager"/> hands its booster steps to.
/// Each is called on the main thread.
/// </summary>
public interface IBoosters
{
    /// <summary>Loads (true) or stores (false) the booster levels.</summary>
    void ReadSaveBosster(bool isRead);

    /// <summary>Fires the named booster, starts "ReloadAll", or refreshes every countdown (any other text).</summary>
    void Bosster(string type);

    /// <summary>Redraws the boosters menu and its badge against the balance; after every coin change.</summary>
    void RefreshBosster();
}
