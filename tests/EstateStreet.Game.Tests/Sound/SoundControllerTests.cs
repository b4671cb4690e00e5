/*
 * Tests the sound controller of the opened street against a headless audio backend that records
 * what is played. StreetSound.Open runs the scene's start, after which SoundController.Instance
 * belongs to that scene and holds three toggles in the order effects, music, vibration. The tests
 * flip a toggle or call PlayFX and then read the recorded plays, the volume of the music source,
 * the haptics log and the saved settings. Music is recorded as a Play and effects as AtPoint,
 * which is how the two are told apart.
 */
using EstateStreet.Engine;
using EstateStreet.Sound;

namespace EstateStreet.Game.Tests.Sound;

public class SoundControllerTests
{
    [Fact]
    public void A_first_start_plays_the_music_in_a_loop_allows_effects_and_vibration_and_stores_all_three()
    {
        using var game = StreetSound.Open();
        var sound = SoundController.Instance!;

        Assert.Same(game.Find("Game/SoundController").GetComponent<SoundController>(), sound);
        var music = Assert.Single(game.MusicStarts());
        Assert.Equal(("music", 1f, true), (music.Clip, music.Volume, music.Loop));
        Assert.Equal((1f, 1f, true), (sound.volumeMusic, sound.volumeFX, sound.usingVibarte));
        Assert.All(sound.toggles, t => Assert.True(t!.IsOn));

        var saved = game.Settings.Reload();
        // The fallback of -1 lies outside the stored values 0 and 1, so a key that was not written
        // cannot pass for a switch that is off.
        Assert.Equal((1f, 1f, "True"), (saved.GetFloat("volumeMusic", -1), saved.GetFloat("volumeFX", -1), saved.GetString("usingVibarte")));
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData(0f, 1f, "True", false, true, true)]
    [InlineData(1f, 0f, "True", true, false, true)]
    [InlineData(1f, 1f, "False", true, true, false)]
    [InlineData(1f, 1f, "true", true, true, false)] // only "True" reads as on
    [InlineData(0f, 0f, "False", false, false, false)]
    public void The_stored_switches_are_read_at_start(float storedMusic, float storedEffects, string storedVibration, bool music, bool effects, bool vibration)
    {
        using var game = StreetSound.Open(StreetSound.Stored(storedMusic, storedEffects, storedVibration));
        var sound = SoundController.Instance!;

        // Toggle order differs from the parameter order: index 0 is effects, 1 is music and 2 is
        // vibration.
        Assert.Equal([effects, music, vibration], sound.toggles.Select(t => t!.IsOn));
        // Music stored as off must not start at volume 0; it must not be started at all.
        Assert.Equal(music, game.MusicStarts().Count == 1);

        // A switch that comes on at start acts as if flipped, so vibration announces itself once.
        Assert.Equal(vibration ? ["light impact"] : [], game.Haptics());

        // Asks for one effect and one vibration after the start. For the row (1, 1, "true") the
        // effect list is "levelup" while the haptics list stays empty, both from the start and
        // from the trigger.
        sound.PlayFX("levelup");
        VibrationsManager.TriggerSuccess();
        Assert.Equal(effects ? ["levelup"] : [], game.Effects());
        Assert.Equal(vibration ? ["light impact", "success"] : [], game.Haptics());
    }

    [Fact]
    public void Each_effect_name_plays_its_own_sound_once_beside_the_music_and_unknown_names_play_the_click()
    {
        using var game = StreetSound.Open();
        (string Name, string Clip)[] table =
        [
            ("click", "click"), ("knock", "knock"), ("levelup", "levelup"), ("wereaway", "cashregister"),
            ("upgrade", "upgrade"), ("success", "success"), ("unlockfloor", "fanfare"),
            ("UtilitiesBills", "whoosh"), ("Manager", "whoosh"), ("TVAdvertisement", "whoosh"),
            ("building", "click"), ("LevelUp", "click"), ("", "click"),
        ];

        // Played without a step between them, so thirteen names must give thirteen records in the
        // same order, with no effect replacing another.
        foreach (var (name, _) in table)
        {
            SoundController.Instance!.PlayFX(name);
        }

        Assert.Equal(table.Select(t => t.Clip), game.Effects());
        Assert.All(game.Audio().Played.Where(p => p.Kind == AudioPlayKind.AtPoint), p => Assert.Equal(1f, p.Volume));
        Assert.Equal(0, game.Audio().StopCount); // effects overlap the music, they never cut it
        Assert.True(SoundController.Instance!.audioSource!.IsPlaying);
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_the_music_goes_on()
    {
        using var game = StreetSound.Open();
        var sound = SoundController.Instance!;

        // The toggle is set in code, not clicked, yet it must still save the value and stop
        // PlayFX.
        sound.toggles[0]!.IsOn = false;
        sound.PlayFX("levelup");
        sound.PlayFX("click");

        Assert.Empty(game.Effects());
        Assert.Equal(0f, game.Settings.Reload().GetFloat("volumeFX", -1));
        Assert.True(sound.audioSource!.IsPlaying);
        // The effects switch has its own volume, so the music source must keep 1.
        Assert.Equal(1f, game.Audio().Volumes[sound.audioSource]);

        sound.toggles[0]!.IsOn = true;
        sound.PlayFX("levelup");
        // Turning effects on through IsOn adds no click to the list, whereas clicking the row in
        // the settings screen does.
        Assert.Equal(["levelup"], game.Effects());
    }

    [Fact]
    public void The_music_switch_silences_the_playing_loop_and_starts_a_stopped_one()
    {
        using var game = StreetSound.Open(StreetSound.Stored(music: 0));
        var sound = SoundController.Instance!;
        var player = sound.audioSource!;
        Assert.Empty(game.MusicStarts());
        Assert.False(player.IsPlaying);

        // Nothing has been started yet, so turning the switch on has to start the clip as well as
        // raise the volume. The later flips find it playing and change the volume alone, which is
        // why the number of starts stays at one.
        sound.toggles[1]!.IsOn = true;
        var start = Assert.Single(game.MusicStarts());
        Assert.Equal(("music", 1f, true), (start.Clip, start.Volume, start.Loop));
        Assert.Equal(1f, game.Settings.Reload().GetFloat("volumeMusic", -1));

        game.Host.RunFor(30); // longer than the tune: it loops
        Assert.True(player.IsPlaying);

        sound.toggles[1]!.IsOn = false;
        Assert.Equal(0f, game.Audio().Volumes[player]);
        Assert.Equal(0f, game.Settings.Reload().GetFloat("volumeMusic", -1));
        Assert.Single(game.MusicStarts()); // turned down, not restarted

        sound.toggles[1]!.IsOn = true;
        Assert.Equal(1f, game.Audio().Volumes[player]);
        Assert.Single(game.MusicStarts());
    }
}
