using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.Estates;

/// <summary>
/// Move mode and the one drag it allows at a time, shared by every slot of the street: whether the mode is on, the
/// estate being dragged, the slot it came from, and the slot (with its estate) it would land in.
/// Lifecycle: sits on the move button of the game scene; Awake records <see cref="Instance"/>, Start follows the street's
/// construct mode (the button is off while a build waits for its slot), OnDestroy lets go of both.
/// A floor rebuild switches the slots' pointer reception off but leaves <see cref="isActive"/> as it was.
/// </summary>
public sealed class MoveMode : Component
{
    /// <summary>The live game scene's move mode, or null outside it.</summary>
    public static MoveMode? Instance => LoopSingletons.Current?.Get<MoveMode>();

    /// <summary>Shown exactly while move mode is on.</summary>
    public GameObject? Indicator { get; set; }

    /// <summary>The button's face while it can be pressed, and while a build waits for its slot.</summary>
    public Texture? Face { get; set; }

    public Texture? OffFace { get; set; }

    /// <summary>Move mode is on.</summary>
    public bool isActive { get; private set; }

    /// <summary>The estate being dragged, or null.</summary>
    public House? itemDragged { get; set; }

    /// <summary>The slot the drag began in, or null.</summary>
    public DragHandle? startParent { get; set; }

    /// <summary>The slot the dragged estate would land in, or null (then it goes home).</summary>
    public DragHandle? endParent { get; set; }

    /// <summary>The estate standing in <see cref="endParent"/> when it was entered, or null.</summary>
    public House? itemAtEndParent { get; set; }

    /// <summary>The move button: flips move mode for every slot; turning it on closes the lower menu. Refused while a build waits for its slot.</summary>
    public void ActiveMoveMode()
    {
        if (!isActive && HouseController.Instance is { IsPlacing: true })
        {
            // Move mode would take the slots' pointer away from the paid build.
            return;
        }

        isActive = !isActive;
        HouseController.Instance?.EnableMove(isActive);
        if (isActive)
        {
            // The street must be free to drag on.
            GameManager.Instance?.EnableLowerMenu(false);
        }

        Indicator?.SetActive(isActive);
    }

    /// <summary>Turns move mode off, if it is on.</summary>
    public void End()
    {
        if (isActive)
        {
            ActiveMoveMode();
        }
    }

    /// <summary>Forgets the drag.</summary>
    public void Clear()
    {
        itemDragged = null;
        startParent = null;
        endParent = null;
        itemAtEndParent = null;
    }

    private void FollowConstructMode()
    {
        var placing = HouseController.Instance is { IsPlacing: true };
        GetComponent<Button>()?.Interactable = !placing;
        if ((placing ? OffFace : Face) is { } face && GetComponent<Image>() is { } image)
        {
            image.Texture = face;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        LoopSingletons.Of(Loop).Set(this);
        Indicator?.SetActive(isActive);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (HouseController.Instance is { } controller)
        {
            controller.ConstructModeChanged += FollowConstructMode;
        }

        FollowConstructMode();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (HouseController.Instance is { } controller)
        {
            controller.ConstructModeChanged -= FollowConstructMode;
        }

        if (LoopSingletons.Of(Loop).Get<MoveMode>() == this)
        {
            LoopSingletons.Of(Loop).Set<MoveMode>(null);
        }
    }
}
