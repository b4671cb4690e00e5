namespace EstateStreet.Engine;

/// <summary>
/// A label: a string in one font size and weight, with optional &lt;size=N&gt;, &lt;b&gt; and &lt;color&gt; spans,
/// aligned inside its rectangle and wrapped at its width. <see cref="GetLines"/> gives the renderer the laid-out
/// lines; layout reads the preferred size from the same measurement.
/// Lifecycle: plain data for the renderer and layout; no per-frame work.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private (string Content, float Size, bool Bold, bool Rich)? _runsKey;
    private List<TextRun> _runs = [];
    private (object Measurer, float Width, float Scale, float Spacing, long Runs)? _linesKey;
    private List<TextLine> _lines = [];
    private long _runsVersion;
    private (float Ui, System.Numerics.Vector2 Rect, long Runs, bool Wrap, float Spacing, float Min, object Measurer)? _scaleKey;
    private float _scale = 1f;

    /// <summary>The string shown (with rich-text tags when <see cref="RichTextEnabled"/>).</summary>
    public string Content { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    /// <summary>Bold face for the whole text.</summary>
    public bool Bold { get; set; }

    /// <summary>Where the lines sit inside the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>True reads tags in <see cref="Content"/>; false shows them as typed.</summary>
    public bool RichTextEnabled { get; set; } = true;

    /// <summary>True wraps lines at the rectangle's width; false lets them run on.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height multiplier.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>True shrinks the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }

    /// <summary>The smallest size best fit may use.</summary>
    public float MinFontSize { get; set; } = 30;

    /// <summary>Outline thickness in canvas units (0: none), for text over busy backgrounds.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Outline colour.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>The styled runs of the content.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var key = (Content, FontSize, Bold, RichTextEnabled);
            if (_runsKey != key)
            {
                _runsKey = key;
                _runs = RichTextEnabled ? RichText.Parse(Content, FontSize, Bold) : [new TextRun(Content, FontSize, Bold)];
                _runsVersion++;
            }

            return _runs;
        }
    }

    /// <summary>
    /// The factor applied to every font size at the current rectangle: the UI's scale where the text still fits its
    /// rectangle, less as far as needed (best fit down to <see cref="MinFontSize"/>; other text never below its
    /// own size, as before any scale).
    /// </summary>
    public float FontScale
    {
        get
        {
            var wanted = LoopUi.UiScale;
            if (FontSize <= 0 || (!BestFit && wanted <= 1))
            {
                return FontSize <= 0 ? 1f : wanted;
            }

            var rect = RectTransform.Size;
            _ = Runs;
            var key = (wanted, rect, _runsVersion, Wrap, LineSpacing, BestFit ? MinFontSize : 0f, (object)Measurer);
            if (_scaleKey == key)
            {
                return _scale;
            }

            _scaleKey = key;
            return _scale = Search(wanted, BestFit ? Math.Min(wanted, MinFontSize / FontSize) : 1f, rect);
        }
    }

    private float Search(float hi, float lo, System.Numerics.Vector2 rect)
    {
        if (Fits(hi, rect) || lo >= hi)
        {
            return hi;
        }

        for (var i = 0; i < 12; i++)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid, rect))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <inheritdoc/>
    public float MinWidth => 0;

    /// <inheritdoc/>
    public float PreferredWidth => Widest(Lines(0, 1f));

    /// <inheritdoc/>
    public float FlexibleWidth => -1;

    /// <inheritdoc/>
    public float MinHeight => 0;

    /// <inheritdoc/>
    public float PreferredHeight => TotalHeight(Lines(Wrap ? RectTransform.Size.X : 0, 1f));

    /// <inheritdoc/>
    public float FlexibleHeight => -1;

    /// <inheritdoc/>
    public int LayoutPriority => 0;

    private ITextMeasurer Measurer => LoopUi.TextMeasurer;

    /// <summary>The lines to draw at the current rectangle, font scale included; the first line is the top one.</summary>
    public IReadOnlyList<TextLine> GetLines() => Lines(Wrap ? RectTransform.Size.X : 0, FontScale);

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical()
    {
    }

    private bool Fits(float scale, System.Numerics.Vector2 box)
    {
        var lines = Lines(Wrap ? box.X : 0, scale);
        return TotalHeight(lines) <= box.Y + 0.001f && Widest(lines) <= box.X + 0.001f;
    }

    // Loops rather than LINQ: layout asks for these on every text every frame, and each LINQ call allocated.
    private static float Widest(List<TextLine> lines)
    {
        if (lines.Count == 0)
        {
            throw new InvalidOperationException("Text laid out to no lines.");
        }

        var widest = lines[0].Width;
        for (var i = 1; i < lines.Count; i++)
        {
            widest = Math.Max(widest, lines[i].Width);
        }

        return widest;
    }

    private static float TotalHeight(List<TextLine> lines)
    {
        var total = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            total += lines[i].Height;
        }

        return total;
    }

    private List<TextLine> Lines(float width, float scale)
    {
        var runs = Runs;
        var key = ((object)Measurer, width, scale, LineSpacing, _runsVersion);
        if (_linesKey == key)
        {
            return _lines;
        }

        var lines = TextLayout.Lines(runs, Measurer, width, scale, LineSpacing, FontSize);
        _linesKey = key;
        _lines = lines;
        return lines;
    }
}
