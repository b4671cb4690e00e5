using EstateStreet.Engine;

namespace EstateStreet.Rewards;

/// <summary>Puts the reward dialog and its flying icons into the game scene, aimed at the top bar's counters.</summary>
public static class RewardsBuilder
{
    public static DialogController Build(EngineLoop loop, GameServices services, GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var coins = root.FindPath("TopBar/Coins");
        var gems = root.FindPath("TopBar/Gems");
        FxBuilder.Build(loop, services, coins?.GetComponent<RectTransform>(), gems?.GetComponent<RectTransform>());
        return DialogBuilder.Build(loop, services, gems?.GetComponent<Cashout.GemUI>());
    }
}
