using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// The first-time hints: step 0 points at the estate menu, 1 at the first (free) estate in it, 2 at an empty lot
/// to place it on, 3 at the full level bar. Finishing the first estate (−1) or the first level-up (−2) is stored
/// under "tutorial1" / "tutorial2". Callers check <see cref="Instance"/> first: it is null once both are done.
/// Lifecycle: created with the game scene; when created it removes itself at once if both parts are done,
/// otherwise it becomes <see cref="Instance"/> until destroyed.
/// </summary>
public sealed class Tutorials(Settings settings) : Component
{
    public const string FirstPartKey = "tutorial1";
    public const string SecondPartKey = "tutorial2";

    /// <summary>The live scene's tutorial, or null when both parts are done or outside the game scene.</summary>
    public static Tutorials? Instance => LoopSingletons.Current?.Get<Tutorials>();

    /// <summary>The hint objects, one per step, in step order.</summary>
    public IReadOnlyList<GameObject> tutorials { get; set; } = [];

    /// <summary>Shows hint <paramref name="index"/> (hiding the others), or records a finished part for −1 and −2.</summary>
    public void Tutortial(int index)
    {
        foreach (var hint in tutorials)
        {
            hint.SetActive(false);
        }

        if (index is -1 or -2)
        {
            settings.SetInt(index == -1 ? FirstPartKey : SecondPartKey, 1);
            settings.Save();
            return;
        }

        var done = index == 3 ? settings.GetInt(SecondPartKey) == 1 : index is >= 0 and <= 2 && settings.GetInt(FirstPartKey) == 1;
        if (!done && index >= 0 && index < tutorials.Count)
        {
            tutorials[index].SetActive(true);
        }
    }

    protected override void Awake()
    {
        if (settings.GetInt(FirstPartKey) == 1 && settings.GetInt(SecondPartKey) == 1)
        {
            // Nothing left to teach: the hints go with their object, and a stale instance must not linger.
            LoopSingletons.Of(Loop).Set<Tutorials>(null);
            GameObject.Destroy();
            return;
        }

        LoopSingletons.Of(Loop).Set(this);
    }

    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<Tutorials>() == this)
        {
            LoopSingletons.Of(Loop).Set<Tutorials>(null);
        }
    }
}
