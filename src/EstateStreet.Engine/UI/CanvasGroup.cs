namespace EstateStreet.Engine;

/// <summary>
/// Settings for a whole subtree: an opacity multiplier, whether its controls respond, and whether it takes part
/// in hit tests. Groups multiply down the tree unless <see cref="IgnoreParentGroups"/> is set.
/// Lifecycle: plain data; a disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity multiplier for everything below (0..1).</summary>
    public float Alpha
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>False makes every control below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the group alphas over <paramref name="obj"/> and its ancestors.</summary>
    public static float GetAlpha(GameObject obj)
    {
        // Asked for every graphic every frame, so no closure here.
        var alpha = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    alpha *= group.Alpha;
                    if (group.IgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }

        return alpha;
    }

    /// <summary>False when a group over <paramref name="obj"/> turns interaction off.</summary>
    public static bool AllowsInteraction(GameObject obj) => Allows(obj, raycasts: false);

    /// <summary>False when a group over <paramref name="obj"/> lets the pointer through.</summary>
    public static bool AllowsRaycasts(GameObject obj) => Allows(obj, raycasts: true);

    // Visits the live groups from obj upward: the first that says no decides, as does one that ignores its parents.
    // Asked for controls every frame, so no closure here.
    private static bool Allows(GameObject obj, bool raycasts)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            foreach (var component in o.Components)
            {
                if (component is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    var allowed = raycasts ? group.BlocksRaycasts : group.Interactable;
                    if (!allowed || group.IgnoreParentGroups)
                    {
                        return allowed;
                    }
                }
            }
        }

        return true;
    }
}
