namespace EstateStreet.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }

    public string? BackendUrl { get; init; }

    public string Platform { get; init; } = "android";

    public string? Referrer { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public bool Headless { get; init; }

    /// <summary>"accept" or "decline" to answer the consent screen unattended; null to wait for the player.</summary>
    public string? Consent { get; init; }

    /// <summary>Frames to run once the game scene has started, then quit; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Folder that gets one PNG of every scene, taken a moment after the scene opens; null for none.</summary>
    public string? SceneShots { get; init; }

    public bool Debug { get; init; }

    /// <summary>How every simulated ad network answers loads (fill share, latency, video length).</summary>
    public EstateStreet.Platform.Ads.AdFill AdFill { get; init; } = EstateStreet.Platform.Ads.AdFill.Default;

    /// <summary>"rewarded", "interstitial" or "banner": show that ad once the street is open (for looking at it); null for none.</summary>
    public string? ShowAd { get; init; }

    /// <summary>Write the save into this file and quit, with no window.</summary>
    public string? ExportSave { get; init; }

    /// <summary>Replace the save by this file's and quit, with no window.</summary>
    public string? ImportSave { get; init; }

    /// <summary>List the backups and quit.</summary>
    public bool ListBackups { get; init; }

    /// <summary>Restore the backup of this name and quit, with no window.</summary>
    public string? RestoreBackup { get; init; }
}
