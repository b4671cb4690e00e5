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
    private List<Canvas>? _scratch;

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
        var roots = new List<Canvas>();
        FillCanvasesInDrawOrder(roots);
        return roots;
    }

    /// <summary>Every visible graphic in draw order (back to front), canvas by canvas.</summary>
    public List<Graphic> GetGraphicsInDrawOrder()
    {
        var result = new List<Graphic>();
        GetGraphicsInDrawOrder(result);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every visible graphic in draw order, so a caller drawing each frame can reuse one list.</summary>
    public void GetGraphicsInDrawOrder(List<Graphic> into)
    {
        into.Clear();
        var canvases = TakeScratch();
        try
        {
            for (var i = 0; i < canvases.Count; i++)
            {
                CollectGraphics(canvases[i].GameObject, into);
            }
        }
        finally
        {
            ReturnScratch(canvases);
        }
    }

    /// <summary>Runs the layout pass over every live canvas now.</summary>
    public void RebuildLayout()
    {
        var canvases = TakeScratch();
        try
        {
            for (var i = 0; i < canvases.Count; i++)
            {
                LayoutRebuilder.ForceRebuild(canvases[i].RectTransform);
            }
        }
        finally
        {
            ReturnScratch(canvases);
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

    // The ordered canvases of one pass, kept between frames: layout and drawing walk them several times a frame.
    private List<Canvas> TakeScratch()
    {
        var list = _scratch ?? [];
        _scratch = null; // a pass started inside another (a layout hook) gets a list of its own
        FillCanvasesInDrawOrder(list);
        return list;
    }

    private void ReturnScratch(List<Canvas> list)
    {
        list.Clear();
        _scratch = list;
    }

    private void FillCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            // Insertion sort: there are a handful of canvases, and it needs no comparison delegate.
            var at = into.Count;
            while (at > 0 && CompareDrawOrder(into[at - 1], canvas) > 0)
            {
                at--;
            }

            into.Insert(at, canvas);
        }
    }

    private static int CompareDrawOrder(Canvas a, Canvas b)
    {
        var bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : CompareTreeOrder(a.GameObject, b.GameObject);
    }

    /// <summary>Tree order: an ancestor before what is under it, then by sibling index below the nearest common ancestor.</summary>
    private static int CompareTreeOrder(GameObject a, GameObject b)
    {
        var (depthA, depthB) = (Depth(a), Depth(b));
        var (x, y) = (a, b);
        for (; depthA > depthB; depthA--)
        {
            x = x.Parent!;
        }

        for (; depthB > depthA; depthB--)
        {
            y = y.Parent!;
        }

        if (x == y)
        {
            return Depth(a).CompareTo(Depth(b));
        }

        while (x.Parent != y.Parent)
        {
            (x, y) = (x.Parent!, y.Parent!);
        }

        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(GameObject obj)
    {
        var depth = 0;
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static void CollectGraphics(GameObject obj, List<Graphic> result)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Index loops: this runs over every object each frame, and an interface enumerator per object would allocate.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                result.Add(graphic);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectGraphics(children[i], result);
        }
    }
}
