using System.Globalization;

namespace EstateStreet.Engine;

/// <summary>
/// Splits text with the tags &lt;size=N&gt;, &lt;b&gt; and &lt;color=#RRGGBB[AA]&gt; (each with its closing tag)
/// into styled runs. Anything that is not a well-formed known tag stays as literal text; a tag left open runs to
/// the end; a stray closing tag is dropped.
/// </summary>
public static class RichText
{
    /// <summary>The runs of <paramref name="text"/>, in order, line breaks kept inside the runs.</summary>
    public static List<TextRun> Parse(string text, float fontSize, bool bold)
    {
        var runs = new List<TextRun>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var boldDepth = 0;
        var current = new System.Text.StringBuilder();

        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(
                    current.ToString(),
                    sizes.Count > 0 ? sizes.Peek() : fontSize,
                    bold || boldDepth > 0,
                    colors.Count > 0 ? colors.Peek() : null));
                current.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && text.IndexOf('>', i) is var end and > 0)
            {
                var tag = text[(i + 1)..end];
                if (TryApply(tag, sizes, colors, ref boldDepth, Flush))
                {
                    i = end + 1;
                    continue;
                }
            }

            current.Append(text[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text with every recognised tag taken out.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, 1, false).Select(r => r.Text));

    private static bool TryApply(string tag, Stack<float> sizes, Stack<Color> colors, ref int boldDepth, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                boldDepth++;
                return true;
            case "/b":
                flush();
                boldDepth = Math.Max(0, boldDepth - 1);
                return true;
            case "/size":
                flush();
                sizes.TryPop(out _);
                return true;
            case "/color":
                flush();
                colors.TryPop(out _);
                return true;
        }

        if (tag.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(tag.AsSpan(5).Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
        {
            flush();
            sizes.Push(size);
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            try
            {
                var color = Color.FromHex(tag[6..].Trim('"'));
                flush();
                colors.Push(color);
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }

        return false;
    }
}
