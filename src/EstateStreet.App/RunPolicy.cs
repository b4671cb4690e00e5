using System.Diagnostics;

namespace EstateStreet.App;

/// <summary>
/// Decides when an unattended run ends: after the asked-for number of frames once the game scene has started,
/// or with exit status 3 when the game scene is not reached in time.
/// </summary>
public sealed class RunPolicy(string gameScene, int? frames, TimeSpan reachDeadline)
{
    public const int ExitNotReached = 3;

    private readonly Stopwatch _since = Stopwatch.StartNew();
    private int _framesInGame;

    /// <summary>Exit status when the run should end now, or null to go on.</summary>
    public int? AfterFrame(string? activeScene)
    {
        if (frames is null)
        {
            return null;
        }

        if (activeScene == gameScene)
        {
            return ++_framesInGame >= frames ? 0 : null;
        }

        return _since.Elapsed > reachDeadline ? ExitNotReached : null;
    }

    public static string NotReachedMessage(string gameScene, string? activeScene, TimeSpan deadline) =>
        $"the {gameScene} scene was not reached within {deadline.TotalSeconds:0} s; stopped in scene '{activeScene ?? "(none)"}'";
}
