namespace KavaSDK;

/// <summary>The service's clock.</summary>
public sealed class ReqTime
{
    /// <summary>The server's Unix time in seconds, as decimal digits.</summary>
    public string? timestamp;
}

/// <summary>The answer to a registration.</summary>
public sealed class ReqRegister
{
    /// <summary>The user id the service assigned.</summary>
    public string? userId;
}

/// <summary>The answer to a login: the player's id and flags and a required version.</summary>
public sealed class ReqLogin
{
    public string? userId;
    public bool inBlackList;
    public bool isBlock;
    public bool isWarn;
    public bool hasFilledInviteCode;
    public bool isCloseGlobalDraw;

    /// <summary>The version the service requires; empty means none.</summary>
    public string? forceVersion;

    /// <summary>Where that version is to be had.</summary>
    public string? updateUrl;
}
