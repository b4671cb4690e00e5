using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Economy;

/// <summary>
/// Stored counts and levels read within what the game's own tables allow. A value outside is replaced by the nearest
/// one allowed, at once and saved, and the original is kept under key + ".unreadable" and logged, so that no hand
/// edit can make a routine throw or lock the player out and nothing of it is lost.
/// </summary>
public static class StoredValue
{
    /// <summary>The int under <paramref name="key"/> (or <paramref name="defaultValue"/>), within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static int ReadInt(Settings settings, DebugLog log, string key, int defaultValue, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var stored = settings.GetInt(key, defaultValue);
        var value = Math.Clamp(stored, min, max);
        if (value != stored)
        {
            settings.SetInt(key + Settings.UnreadableSuffix, stored);
            settings.SetInt(key, value);
            settings.Save();
            Replaced(log, key, stored.ToString(CultureInfo.InvariantCulture), value.ToString(CultureInfo.InvariantCulture));
        }

        return value;
    }

    /// <summary>The float under <paramref name="key"/> (or <paramref name="defaultValue"/>), within <paramref name="min"/>..<paramref name="max"/>; NaN is the default.</summary>
    public static float ReadFloat(Settings settings, DebugLog log, string key, float defaultValue, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var stored = settings.GetFloat(key, defaultValue);
        var value = float.IsNaN(stored) ? defaultValue : Math.Clamp(stored, min, max);
        if (BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(stored))
        {
            settings.SetFloat(key + Settings.UnreadableSuffix, stored);
            settings.SetFloat(key, value);
            settings.Save();
            Replaced(log, key, stored.ToString("R", CultureInfo.InvariantCulture), value.ToString("R", CultureInfo.InvariantCulture));
        }

        return value;
    }

    /// <summary>Keeps <paramref name="text"/>, the stored text of <paramref name="key"/> the game could not use as it was, under key + ".unreadable".</summary>
    public static void KeepText(Settings settings, DebugLog log, string key, string text, string why)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        settings.SetString(key + Settings.UnreadableSuffix, text);
        settings.Save();
        log.Error($"{key}: {why}; the stored text is kept under \"{key}{Settings.UnreadableSuffix}\"");
    }

    private static void Replaced(DebugLog log, string key, string stored, string value) =>
        log.Error($"{key}: stored value {stored} is outside what the game allows; using {value} and keeping the original under \"{key}{Settings.UnreadableSuffix}\"");
}
