using System.Globalization;

namespace EstateStreet.Platform.Ads;

/// <summary>How a simulated network answers loads of one kind: the share that fill, the latency range, and a rewarded video's length.</summary>
public sealed record AdFill
{
    /// <summary>Everything fills, after half a second to two seconds; videos run 15 s.</summary>
    public static AdFill Default { get; } = new();

    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double Fill { get; init; } = 1;

    public double MinLatencySeconds { get; init; } = 0.5;

    public double MaxLatencySeconds { get; init; } = 2;

    public double VideoSeconds { get; init; } = 15;

    /// <summary>Reads a fill share such as "0.8" (0 to 1).</summary>
    public static bool TryParseFill(string text, out double fill) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out fill) && fill is >= 0 and <= 1;

    /// <summary>Reads a latency range in seconds such as "0.5-2" (a single number means a fixed latency).</summary>
    public static bool TryParseLatency(string text, out double min, out double max)
    {
        min = max = 0;
        var parts = (text ?? "").Split('-');
        var ok = parts.Length switch
        {
            1 => TrySeconds(parts[0], out min) && TrySeconds(parts[0], out max),
            2 => TrySeconds(parts[0], out min) && TrySeconds(parts[1], out max),
            _ => false,
        };
        return ok && min <= max && max <= 600;
    }

    /// <summary>Reads a video length in seconds such as "15" (more than 0, at most 600).</summary>
    public static bool TryParseVideoSeconds(string text, out double seconds) =>
        TrySeconds(text, out seconds) && seconds is > 0 and <= 600;

    private static bool TrySeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds);
}
