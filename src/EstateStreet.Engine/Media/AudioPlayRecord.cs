using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>How a sound was asked to play.</summary>
public enum AudioPlayKind
{
    /// <summary>A source's main voice (<see cref="AudioSource.Play"/>).</summary>
    Play,

    /// <summary>A one-shot on a source.</summary>
    OneShot,

    /// <summary>A one-shot at a point, tied to no source.</summary>
    AtPoint,
}

/// <summary>One sound the headless backend was asked to play.</summary>
/// <param name="Clip">the clip's name</param>
/// <param name="Volume">the volume it was played at, 0..1</param>
/// <param name="Time">game time when it was asked for</param>
/// <param name="Kind">how it was played</param>
/// <param name="Loop">whether it loops</param>
/// <param name="Position">the world point of an <see cref="AudioPlayKind.AtPoint"/> sound</param>
public readonly record struct AudioPlayRecord(string Clip, float Volume, double Time, AudioPlayKind Kind, bool Loop = false, Vector2? Position = null);
