namespace EstateStreet.Engine;

/// <summary>The phone platform the game behaves as; the desktop build emulates one of them.</summary>
public enum RuntimePlatform
{
    /// <summary>An Android phone (the default).</summary>
    Android,

    /// <summary>An iPhone.</summary>
    IPhone,
}
