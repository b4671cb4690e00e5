using System.Runtime.CompilerServices;

namespace EstateStreet.Engine;

/// <summary>
/// The UI state of one loop: the window size the canvases scale to, the text measurer, the live canvases,
/// the event system and the layout pass. Created on first use for a loop; it then runs the layout pass at the
/// end of every frame (before the renderer reads the tree) and the event system at the input phase.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, UiSystem> Systems = [];

    private readonly List<Canvas> _canvases = [];

    private UiSystem(EngineLoop loop)
    {
        Loop = loop;
        Events = new EventSystem(this);
        loop.AddSystem(FramePhase.Input, Events.Process);
        loop.AddSystem(FramePhase.EndOfFrame, () =>
        {
            if (LayoutEveryFrame)
            {
                RebuildLayout();
            }
        });
    }

    /// <summary>
    /// True (the default) to run the layout pass at the end of every frame. A headless run that never draws nor
    /// takes pointer input (the economy simulator) may switch it off; <see cref="RebuildLayout"/> still works on demand.
    /// </summary>
    public bool LayoutEveryFrame { get; set; } = true;

    /// <summary>The loop this UI belongs to.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The event system fed by the input backend.</summary>
    public EventSystem Events { get; }

    /// <summary>Window width in pixels (the reference width until the window reports its size).</summary>
    public int ScreenWidth { get; private set; } = 1080;

    /// <summary>Window height in pixels.</summary>
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = [];

    /// <summary>The enabled cameras of the loop, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> AllCameras => Cameras;

    /// <summary>Measures text for layout; the renderer swaps in its real font metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>
    /// How much bigger than its own size text is set (1 = as laid out). The layout is a fixed portrait width, so
    /// rectangles keep their size and the type grows only as far as each text still fits its rectangle.
    /// </summary>
    public float UiScale { get; set => field = Math.Clamp(value, 0.5f, 2f); } = 1;

    /// <summary>A swap applied to every graphic's colour when it is drawn (a palette variant), or null.</summary>
    public Func<Color, Color>? ColorMap { get; set; }

    /// <summary>A swap applied to every image's texture when it is drawn (pictures with the colours baked in), or null.</summary>
    public Func<Texture, Texture>? TextureMap { get; set; }

    /// <summary>The UI of <paramref name="loop"/>, created on first use.</summary>
    public static UiSystem Of(EngineLoop loop) => Systems.GetValue(loop, static l => new UiSystem(l));

    /// <summary>Tells every canvas the window's size in pixels.</summary>
    public void SetScreenSize(int widthPx, int heightPx)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(widthPx);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(heightPx);
        ScreenWidth = widthPx;
        ScreenHeight = heightPx;
    }

    /// <summary>The live top-level canvases in draw order: by sort order, then tree order (later on top).</summary>
    public IReadOnlyList<Canvas> GetCanvasesInDrawOrder()
    {
        var roots = _canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).ToList();
        var paths = roots.ToDictionary(c => c, c => TreePath(c.GameObject));
        roots.Sort((a, b) =>
        {
            var bySort = a.SortOrder.CompareTo(b.SortOrder);
            return bySort != 0 ? bySort : ComparePaths(paths[a], paths[b]);
        });
        return roots;
    }

    /// <summary>Every visible graphic in draw order (back to front), canvas by canvas.</summary>
    public List<Graphic> GetGraphicsInDrawOrder()
    {
        var result = new List<Graphic>();
        foreach (var canvas in GetCanvasesInDrawOrder())
        {
            CollectGraphics(canvas.GameObject, result);
        }

        return result;
    }

    /// <summary>Runs the layout pass over every live canvas now.</summary>
    public void RebuildLayout()
    {
        foreach (var canvas in GetCanvasesInDrawOrder())
        {
            LayoutRebuilder.ForceRebuild(canvas.RectTransform);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private static void CollectGraphics(GameObject obj, List<Graphic> result)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in obj.Components)
        {
            if (component is Graphic { IsActiveAndEnabled: true } graphic)
            {
                result.Add(graphic);
            }
        }

        foreach (var child in obj.Children)
        {
            CollectGraphics(child, result);
        }
    }

    private static List<int> TreePath(GameObject obj)
    {
        var path = new List<int>();
        for (var o = obj; o is not null; o = o.Parent)
        {
            path.Add(o.SiblingIndex);
        }

        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            var c = a[i].CompareTo(b[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return a.Count.CompareTo(b.Count);
    }
}
