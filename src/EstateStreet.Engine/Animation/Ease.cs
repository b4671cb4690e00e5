namespace EstateStreet.Engine;

/// <summary>The shape of a tween's progress over one cycle; every curve starts at 0 and ends exactly at 1.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slowly along a quarter sine wave.</summary>
    InSine,

    /// <summary>Ends slowly along a quarter sine wave.</summary>
    OutSine,

    /// <summary>Slow at both ends along a half sine wave.</summary>
    InOutSine,

    /// <summary>Accelerates with the square of time.</summary>
    InQuad,

    /// <summary>Decelerates with the square of time.</summary>
    OutQuad,

    /// <summary>Quadratic acceleration, then deceleration.</summary>
    InOutQuad,

    /// <summary>Accelerates with the cube of time.</summary>
    InCubic,

    /// <summary>Decelerates with the cube of time.</summary>
    OutCubic,

    /// <summary>Cubic acceleration, then deceleration.</summary>
    InOutCubic,

    /// <summary>Pulls back below the start before moving on (goes negative early on).</summary>
    InBack,

    /// <summary>Overshoots past the end, then settles back onto it.</summary>
    OutBack,

    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,
}
