namespace EstateStreet.Engine;

/// <summary>The points of a frame at which engine systems (input, tweens, ...) run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Before components update: input is read and pointer events are sent.</summary>
    Input,

    /// <summary>After routines, before late updates: tweens advance.</summary>
    Animation,

    /// <summary>After the destroy queue and any scene load: the frame's state is final (the renderer reads it).</summary>
    EndOfFrame,
}
