namespace EstateStreet.Engine;

/// <summary>Where the game keeps its files: the XDG data home's "EstateStreet" folder.</summary>
public static class DataFolder
{
    /// <summary>The folder's own name under the data home.</summary>
    public const string Name = "EstateStreet";

    /// <summary>
    /// $XDG_DATA_HOME/EstateStreet when that variable holds an absolute path (relative ones are ignored, as the
    /// XDG rules say), else $HOME/.local/share/EstateStreet, else the user profile's, else the temporary folder's.
    /// </summary>
    public static string Resolve(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var dataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(dataHome) && Path.IsPathFullyQualified(dataHome))
        {
            return Path.Combine(dataHome, Name);
        }

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathFullyQualified(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return string.IsNullOrEmpty(home)
            ? Path.Combine(Path.GetTempPath(), Name)
            : Path.Combine(home, ".local", "share", Name);
    }

    /// <summary>The folder for this process's environment.</summary>
    public static string Default() => Resolve(Environment.GetEnvironmentVariable);
}
