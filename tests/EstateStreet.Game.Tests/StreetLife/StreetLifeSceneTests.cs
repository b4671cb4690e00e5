/*
 * Opens the real game scene on an in-memory store and steps it frame by frame, watching what
 * street life shows. Travellers are found by object name and count as present only while their
 * image alpha is above zero. The tests follow the special boat from its first-ever toast, through
 * the stored flag that silences that toast, to the profit window a tap on it opens.
 */
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Scenes;
using EstateStreet.StreetLife;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.StreetLife;

public class StreetLifeSceneTests
{
    [Fact]
    public void The_street_fills_with_cars_walkers_and_clouds_and_the_first_special_boat_ever_comes_with_a_toast()
    {
        using var game = new SceneFixture();
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        var street = game.Find("Game/Street/Content");
        string? toast = null;
        var seen = new HashSet<string>();
        // Stops early once five different names have been seen, otherwise after 12 s of game time.
        for (var t = 0.0; t < 12 && seen.Count < 5; t += game.Host.FrameSeconds)
        {
            game.Host.Step();
            foreach (var image in street.GetComponentsInChildren<Image>())
            {
                // The alpha test applies to every name in the pattern, so a faded-out traveller
                // still in the tree is not counted.
                if (image.GameObject.Name is "Car" or "Boat" or "SpecialBoat" or "Walker" or "Cloud" && image.Color.A > 0)
                {
                    seen.Add(image.GameObject.Name);
                }
            }

            if (ToastManager.Instance?.toast is { GameObject.ActiveSelf: true } shown)
            {
                // Keeps the first toast text seen, so a later toast cannot replace it.
                toast ??= shown.text!.Content;
            }
        }

        // An ordinary boat may or may not turn up in this time, so it is left out; sorting removes
        // the set's order.
        Assert.Equal(["Car", "Cloud", "SpecialBoat", "Walker"], seen.Where(n => n != "Boat").Order());
        Assert.Equal(StreetLifeBuilder.SpecialBoatToast, toast);
        Assert.Equal(1, game.Settings.GetInt(StreetLifeBuilder.SpecialBoatSeenKey));
        Assert.False(GameManagerFlag(), "no second special boat may be sent for five minutes");
    }

    [Fact]
    public void A_player_who_has_met_the_special_boat_is_not_told_again()
    {
        var settings = new MemorySettings();
        settings.SetInt(StreetLifeBuilder.SpecialBoatSeenKey, 1);
        using var game = new SceneFixture(settings: settings);
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        var boats = game.Find("Game/Street/Content/WaterLife");
        var sailed = false;
        for (var t = 0.0; t < 4 && !sailed; t += game.Host.FrameSeconds)
        {
            game.Host.Step();
            sailed = boats.Children.Any(c => c.Name == "SpecialBoat" && c.GetComponent<Image>()!.Color.A > 0);
            // Checked in each frame up to and including the one where the boat appears.
            Assert.NotEqual(StreetLifeBuilder.SpecialBoatToast, ToastManager.Instance?.toast is { GameObject.ActiveSelf: true } shown ? shown.text!.Content : null);
        }

        Assert.True(sailed);
    }

    [Fact]
    public void A_tapped_special_boat_starts_the_x5_window_after_a_watched_video()
    {
        using var game = new SceneFixture();
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        // Set before the first step, so the offer finds this source when the boat is tapped.
        EstateStreet.Ads.AdsManager.Instance!.Videos = new WatchedVideo();
        var boats = game.Find("Game/Street/Content/WaterLife");
        GameObject? boat = null;
        for (var t = 0.0; t < 4 && boat is null; t += game.Host.FrameSeconds)
        {
            game.Host.Step();
            boat = boats.Children.FirstOrDefault(c => c.Name == "SpecialBoat" && c.GetComponent<Image>()!.Color.A > 0);
        }

        Assert.NotNull(boat);
        Assert.Equal(1, EstateStreet.Economy.GameManager.Instance!.xxProfit);
        boat.GetComponent<Button>()!.OnClick.Invoke();
        // Gives the offer game time to run before the multiplier is read again.
        game.Host.RunFor(0.5);
        Assert.Equal(5, EstateStreet.Economy.GameManager.Instance!.xxProfit);
    }

    private sealed class WatchedVideo : EstateStreet.Ads.IRewardedVideoSource
    {
        /// <summary>
        /// Answers inside the call, as if the video had been watched to the end.
        /// </summary>
        public void ShowRewardedVideo(Action<bool> result) => result(true);
    }

    private static bool GameManagerFlag() => EstateStreet.Economy.GameManager.Instance!.canX5Profit;
}
