using System.Collections;
using EstateStreet.Engine;

namespace EstateStreet.Scenes;

/// <summary>
/// The loading scene's flow: starts analytics, shows progress and a status line, then opens the game scene.
/// Lifecycle: built with the scene; its routine runs from Start to the scene change.
/// </summary>
public sealed class Loading(GameServices services) : Component
{
    /// <summary>The scene opened once loading is done.</summary>
    public string SceneName { get; set; } = SceneNames.Game;

    public Image? ProgressFill { get; set; }

    public Text? Status { get; set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        SetProgress(0.1f, "Starting…");
        services.Analytics.Start(appKey: "", channel: services.Application.ProductName);
        yield return null;
        SetProgress(0.4f, "Preparing the street…");
        yield return Wait.Seconds(0.3);
        SetProgress(1f, "Opening the street…");
        yield return Wait.Seconds(0.3);
        Loop.Scenes.Load(SceneName);
    }

    private void SetProgress(float fraction, string status)
    {
        if (ProgressFill is not null)
        {
            ProgressFill.FillAmount = fraction;
        }

        if (Status is not null)
        {
            Status.Content = status;
        }
    }
}
