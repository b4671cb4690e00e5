namespace EstateStreet.Engine;

/// <summary>Breaks styled runs into lines: at line breaks, and at spaces where a width limit is given.</summary>
public static class TextLayout
{
    /// <summary>The height of a block of lines (summed in double precision, as the layout always has).</summary>
    public static float TotalHeight(IReadOnlyList<TextLine> lines)
    {
        // An index loop and no LINQ: layout and drawing ask this of every text each frame.
        var sum = 0d;
        for (var i = 0; i < lines.Count; i++)
        {
            sum += lines[i].Height;
        }

        return (float)sum;
    }

    /// <summary>The width of the widest of <paramref name="lines"/> (at least one).</summary>
    public static float MaxWidth(IReadOnlyList<TextLine> lines)
    {
        var max = lines[0].Width;
        for (var i = 1; i < lines.Count; i++)
        {
            if (lines[i].Width > max)
            {
                max = lines[i].Width;
            }
        }

        return max;
    }

    /// <summary>
    /// The lines of <paramref name="runs"/> with every font size multiplied by <paramref name="scale"/>. With a
    /// positive <paramref name="maxWidth"/>, words move to the next line when they would pass it (a single word
    /// longer than the limit gets a line of its own); spaces at a wrap are dropped.
    /// </summary>
    public static List<TextLine> Lines(IReadOnlyList<TextRun> runs, ITextMeasurer measurer, float maxWidth, float scale = 1f, float lineSpacing = 1f, float emptyLineSize = 0f)
    {
        var lines = new List<TextLine>();
        var current = new List<TextRun>();
        var width = 0f;
        var wrapped = false;

        void Push(bool atWrap)
        {
            // Spaces where a line wraps take no room at its end.
            while (atWrap && current.Count > 0)
            {
                var last = current[^1];
                var trimmed = last.Text.TrimEnd(' ');
                if (trimmed.Length == last.Text.Length)
                {
                    break;
                }

                width -= measurer.MeasureWidth(last.Text, last.FontSize, last.Bold) - measurer.MeasureWidth(trimmed, last.FontSize, last.Bold);
                if (trimmed.Length == 0)
                {
                    current.RemoveAt(current.Count - 1);
                }
                else
                {
                    current[^1] = last with { Text = trimmed };
                }
            }

            var size = current.Count > 0 ? current.Max(r => r.FontSize) : (emptyLineSize > 0 ? emptyLineSize : (runs.Count > 0 ? runs[0].FontSize : 0)) * scale;
            lines.Add(new TextLine([.. current], Math.Max(0, width), measurer.LineHeight(size) * lineSpacing));
            current = [];
            width = 0;
            wrapped = atWrap;
        }

        foreach (var run in runs)
        {
            var style = run with { FontSize = run.FontSize * scale };
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n")
                {
                    Push(atWrap: false);
                    continue;
                }

                var isSpace = token[0] == ' ';
                var w = measurer.MeasureWidth(token, style.FontSize, style.Bold);
                if (maxWidth > 0 && !isSpace && current.Count > 0 && width + w > maxWidth + 0.001f)
                {
                    Push(atWrap: true);
                }

                if (isSpace && wrapped && current.Count == 0)
                {
                    continue;
                }

                Append(current, style with { Text = token });
                width += w;
            }
        }

        Push(atWrap: false);
        return lines;
    }

    private static void Append(List<TextRun> line, TextRun token)
    {
        if (line.Count > 0 && line[^1] with { Text = "" } == token with { Text = "" })
        {
            line[^1] = line[^1] with { Text = line[^1].Text + token.Text };
        }
        else
        {
            line.Add(token);
        }
    }

    // Words, runs of spaces and line breaks, in order.
    private static IEnumerable<string> Tokens(string text)
    {
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var boundary = i == text.Length || text[i] == '\n' || (i > start && (text[i] == ' ') != (text[start] == ' '));
            if (!boundary)
            {
                continue;
            }

            if (i > start)
            {
                yield return text[start..i];
            }

            if (i < text.Length && text[i] == '\n')
            {
                yield return "\n";
                start = i + 1;
            }
            else
            {
                start = i;
            }
        }
    }
}
