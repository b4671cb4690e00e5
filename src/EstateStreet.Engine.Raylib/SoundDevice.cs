namespace EstateStreet.Engine.Raylib;

/// <summary>
/// Prepares sound output. On a machine without a sound card the sound library still starts but prints dozens
/// of error lines; pointing it at a null device keeps sound "playing" silently and the log clean.
/// </summary>
public static class SoundDevice
{
    /// <summary>True when the kernel reports at least one sound card.</summary>
    public static bool HasSoundCard()
    {
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>When there is no sound card, writes a null-device configuration into the data folder and points the sound library at it.</summary>
    /// <returns>the configuration file used, or null when a card exists or a configuration is already chosen</returns>
    public static string? UseNullDeviceIfNoCard(string dataFolder)
    {
        if (HasSoundCard() || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 })
        {
            return null;
        }

        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, "asound-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type null }\n");
        NativeEnvironment.Set("ALSA_CONFIG_PATH", path);
        return path;
    }
}
