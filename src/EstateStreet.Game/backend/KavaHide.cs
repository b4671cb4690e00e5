using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>
/// Hides its element from players the last login put on the black list, or cut off from the lucky draw.
/// Lifecycle: checks each time its element becomes active.
/// </summary>
public sealed class KavaHide : Component
{
    public bool IsCloseGlobalDraw { get; set; }

    public bool IsBlackList { get; set; }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!KavaRuntime.IsBound)
        {
            return; // no backend, no login flags
        }

        var client = Kava.Instance;
        if ((IsBlackList && client.inBlackList) || (IsCloseGlobalDraw && client.isCloseGlobalDraw))
        {
            GameObject.SetActive(false);
        }
    }
}
