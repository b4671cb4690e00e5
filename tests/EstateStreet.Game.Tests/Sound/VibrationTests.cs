/*
 * Checks what a vibration request leads to: a line in the haptics log and a short sideways shake
 * of the street. The static VibrationsManager triggers work on the scene that StreetSound.Open has
 * just started, so the scene must be open before they are called. With vibration stored as on, the
 * start itself asks for one light impact, which the expected lists and the waiting times have to
 * allow for. Toggle 2 of the sound controller is the vibration switch.
 */
using EstateStreet.Engine;
using EstateStreet.Sound;

namespace EstateStreet.Game.Tests.Sound;

public class VibrationTests
{
    [Fact]
    public void Switching_vibration_off_is_felt_nowhere_and_switching_it_on_is_felt_once()
    {
        using var game = StreetSound.Open(StreetSound.Stored(vibration: "False"));
        var sound = SoundController.Instance!;
        var vibration = sound.toggles[2]!;

        // The store says off, so the start has left the log empty and the one light impact below
        // comes from this flip.
        vibration.IsOn = true;
        Assert.Equal(["light impact"], game.Haptics());
        Assert.Equal("True", game.Settings.Reload().GetString("usingVibarte"));

        vibration.IsOn = false;
        VibrationsManager.TriggerSuccess();
        VibrationsManager.TriggerLightImpact();
        VibrationsManager.TriggerHeavyImpact();
        // Neither switching off nor the three triggers after it may add to the log, so the list is
        // the same as before.
        Assert.Equal(["light impact"], game.Haptics());
        Assert.Equal("False", game.Settings.Reload().GetString("usingVibarte"));
        Assert.False(sound.usingVibarte);
    }

    [Fact]
    public void Every_trigger_asks_for_its_own_pattern()
    {
        using var game = StreetSound.Open(StreetSound.Stored(vibration: "True"));
        (Action Trigger, string Pattern)[] table =
        [
            (VibrationsManager.TriggerSuccess, "success"), (VibrationsManager.TriggerLightImpact, "light impact"),
            (VibrationsManager.TriggerDefault, "default"), (VibrationsManager.TriggerVibrate, "vibrate"),
            (VibrationsManager.TriggerSelection, "selection"), (VibrationsManager.TriggerWarning, "warning"),
            (VibrationsManager.TriggerFailure, "failure"), (VibrationsManager.TriggerMediumImpact, "medium impact"),
            (VibrationsManager.TriggerHeavyImpact, "heavy impact"),
        ];

        foreach (var (trigger, _) in table)
        {
            trigger();
        }

        Assert.Equal(["light impact", .. table.Select(t => t.Pattern)], game.Haptics()); // the first is the switch at start
    }

    [Fact]
    public void A_vibration_nudges_the_street_sideways_and_puts_it_back_even_when_cut_short()
    {
        using var game = StreetSound.Open();
        var street = game.Find("Game/Street").GetComponent<RectTransform>()!;
        game.Host.RunFor(0.5); // the nudge of the switch at start is over
        // The resting place has to be taken while the street stands still, or every later offset
        // would be measured from a shaken position.
        var rest = street.AnchoredPosition;

        VibrationsManager.TriggerHeavyImpact();
        // Looks at the street during the shake. The lower bound of 0.5 proves that it moved, the
        // amplitude bounds how far, and Y must not change.
        game.Host.RunFor(0.03);
        var shaken = street.AnchoredPosition - rest;
        Assert.Equal(0, shaken.Y);
        Assert.InRange(Math.Abs(shaken.X), 0.5f, ScreenNudge.Amplitude(Platform.HapticPattern.HeavyImpact));

        VibrationsManager.TriggerLightImpact(); // a second one mid-shake starts from rest, not from the shaken place
        game.Host.RunFor(0.05);
        // Measured from the original rest, the offset must stay within the weaker pattern's
        // amplitude. Had the second shake taken the shaken place as its base, the first offset
        // would be added on top and would remain at the end.
        Assert.InRange(Math.Abs(street.AnchoredPosition.X - rest.X), 0, ScreenNudge.Amplitude(Platform.HapticPattern.LightImpact));
        game.Host.RunFor(ScreenNudge.Seconds);
        Assert.Equal(rest, street.AnchoredPosition);

        SoundController.Instance!.toggles[2]!.IsOn = false;
        VibrationsManager.TriggerHeavyImpact();
        game.Host.RunFor(0.03);
        // After the same 0.03 seconds at which the street was seen moving above, it must now be
        // exactly at rest.
        Assert.Equal(rest, street.AnchoredPosition);
    }
}
