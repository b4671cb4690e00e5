using System.Globalization;

namespace EstateStreet.Saves;

/// <summary>What the player is told about backups: ages in words and the notice of a save restored at start.</summary>
public static class SaveTexts
{
    /// <summary>The toast after a save that could not be read was replaced by a backup <paramref name="age"/> old.</summary>
    public static string RestoredAtStart(TimeSpan age) =>
        $"Your save could not be read, so the backup from {Age(age)} ago was restored: {Age(age)} of play lost.";

    /// <summary>An age the way a player says it: "40 seconds", "12 minutes", "3 hours", "2 days".</summary>
    public static string Age(TimeSpan age)
    {
        if (age < TimeSpan.Zero)
        {
            age = TimeSpan.Zero;
        }

        var (count, unit) = age.TotalMinutes < 1 ? ((int)age.TotalSeconds, "second")
            : age.TotalHours < 1 ? ((int)age.TotalMinutes, "minute")
            : age.TotalDays < 1 ? ((int)age.TotalHours, "hour")
            : ((int)age.TotalDays, "day");
        return $"{count.ToString(CultureInfo.InvariantCulture)} {unit}{(count == 1 ? "" : "s")}";
    }
}
