using EstateStreet.Engine;

namespace EstateStreet.Economy;

/// <summary>
/// How the game writes amounts: the short form ("1,234M") by default, or every digit grouped by threes when the
/// player turned "Exact amounts" on. One per game loop; the settings screen switches it and stores it.
/// </summary>
public sealed class AmountStyle
{
    public const string ExactKey = "exactAmounts";

    /// <summary>True writes all digits.</summary>
    public bool Exact { get; set; }

    /// <summary>The style of the game running on this flow, or null (the short form) outside one.</summary>
    public static AmountStyle? Current => LoopSingletons.Current?.Get<AmountStyle>();

    /// <summary>The style of <paramref name="loop"/>, made and read from <paramref name="settings"/> on first use.</summary>
    public static AmountStyle Of(EngineLoop loop, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var registry = LoopSingletons.Of(loop);
        if (registry.Get<AmountStyle>() is { } style)
        {
            return style;
        }

        style = new AmountStyle { Exact = settings.GetInt(ExactKey) == 1 };
        registry.Set(style);
        return style;
    }

    /// <summary>The whole number <paramref name="digits"/> (no leading zeros) with a "," before every group of three.</summary>
    public static string Grouped(string digits)
    {
        ArgumentNullException.ThrowIfNull(digits);
        return digits.Length <= 3 ? digits : Grouped(digits, 0, false);
    }

    /// <summary>The digits of <paramref name="text"/> from <paramref name="first"/> on, grouped by threes, "$" first when <paramref name="dollar"/>; one string, built in place.</summary>
    internal static string Grouped(string text, int first, bool dollar)
    {
        var length = text.Length - first;
        var size = (dollar ? 1 : 0) + length + ((length - 1) / 3);
        return string.Create(size, (text, first, dollar), static (grouped, state) =>
        {
            var at = 0;
            if (state.dollar)
            {
                grouped[at++] = '$';
            }

            var digits = state.text.AsSpan(state.first);
            var head = digits.Length % 3 == 0 ? 3 : digits.Length % 3;
            digits[..head].CopyTo(grouped[at..]);
            at += head;
            for (var i = head; i < digits.Length; i += 3)
            {
                grouped[at] = ',';
                grouped[at + 1] = digits[i];
                grouped[at + 2] = digits[i + 1];
                grouped[at + 3] = digits[i + 2];
                at += 4;
            }
        });
    }

    /// <summary>
    /// <paramref name="text"/> for <paramref name="label"/>: as it stands while it fits on one line at the label's
    /// smallest type, otherwise broken after a group separator into as few even lines as fit the label's width.
    /// </summary>
    public static string Wrapped(Text label, string text)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        var width = label.RectTransform.Size.X;
        label.Content = text;
        var smallest = label.PreferredWidth * (label.MinFontSize / label.FontSize);
        if (width <= 0 || smallest <= width || !text.Contains(',', StringComparison.Ordinal))
        {
            return text;
        }

        var groups = text.Split(',');
        var lines = (int)Math.Ceiling(smallest / width);
        var perLine = (int)Math.Ceiling(groups.Length / (double)lines);
        var parts = groups.Chunk(perLine).Select(chunk => string.Join(",", chunk));
        return string.Join(",\n", parts);
    }
}
