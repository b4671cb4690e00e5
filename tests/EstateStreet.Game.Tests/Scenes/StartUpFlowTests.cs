/*
 * Drives the game from its first scene to the street and checks what the consent answer leaves
 * behind. Start loads the start scene and runs one frame, after which the fixture is on the
 * consent or the loading scene, depending on whether an answer is stored under "result_gdpr".
 * RunUntilScene then steps frames until the street is open or five seconds of game time are used
 * up. In that key 1 stands for accepted and 2 for declined.
 */
using EstateStreet.Engine;
using EstateStreet.Scenes;

namespace EstateStreet.Game.Tests.Scenes;

public class StartUpFlowTests
{
    [Theory]
    [InlineData("Consent/Panel/Accept", 1, true)]
    [InlineData("Consent/Panel/Decline", 2, false)]
    public void A_first_start_asks_for_consent_records_the_answer_and_goes_on_to_the_street(string button, int stored, bool allowed)
    {
        using var game = new SceneFixture();
        game.Start();
        Assert.Equal(SceneNames.Consent, game.Scene);

        game.Click(button);

        // The value is read from the reloaded settings, so the answer must have reached the store
        // by the time the click's two frames are over.
        Assert.Equal(stored, game.Settings.Reload().GetInt("result_gdpr"));
        Assert.Equal(allowed, game.Services.Privacy.AnalyticsAllowed);
        Assert.Equal(allowed, game.Services.Privacy.PersonalisedAds);
        Assert.Equal(allowed, game.Analytics.Enabled);
        Assert.True(game.RunUntilScene(SceneNames.Game), $"stuck in {game.Scene}");
        Assert.True(game.Analytics.Started);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_stored_answer_skips_the_consent_screen_and_keeps_a_decline_in_force(int stored, bool allowed)
    {
        var settings = new MemorySettings();
        settings.SetInt("result_gdpr", stored);
        using var game = new SceneFixture(settings: settings);

        game.Start();

        // A single frame has run, so being on the loading scene here shows that the consent screen
        // was passed over.
        Assert.Equal(SceneNames.Loading, game.Scene);
        Assert.Equal(allowed, game.Analytics.Enabled);
        Assert.True(game.RunUntilScene(SceneNames.Game));
    }

    [Fact]
    public void An_unattended_answer_presses_the_button_itself()
    {
        using var game = new SceneFixture(autoConsent: "decline");
        game.Start();

        Assert.True(game.RunUntilScene(SceneNames.Game));
        // The number matches what a click on Decline stores, so the unattended path ends in the
        // same state as the player's.
        Assert.Equal(2, game.Settings.GetInt("result_gdpr"));
    }

    [Fact]
    public void Loading_shows_its_progress_and_status_before_opening_the_street()
    {
        var settings = new MemorySettings();
        settings.SetInt("result_gdpr", 1);
        using var game = new SceneFixture(settings: settings);
        game.Start();

        var status = game.Find("Loading/Status").GetComponent<Text>()!;
        var fill = game.Find("Loading/Progress/Fill").GetComponent<Image>()!;
        Assert.NotEqual("", status.Content);
        Assert.InRange(fill.FillAmount, 0.05f, 1f);
        // Checked last, so the status and fill above are known to come from a loading screen still
        // in front.
        Assert.Equal(SceneNames.Loading, game.Scene);
    }
}
