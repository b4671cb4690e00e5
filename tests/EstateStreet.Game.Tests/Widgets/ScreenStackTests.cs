/*
 * Runs the real game scene through an EstateRig and checks which screen answers the back key, in
 * what order queued dialogs appear and where a toast lands. Each test opens screens, runs frames
 * so that slides and animations progress, then reads the result from the singletons and components
 * the scene set up. Back and OpenMenu pair an input with the frames it needs. xUnit creates the
 * class anew for each case, so each starts from its own rig, which Dispose releases.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Levels;
using EstateStreet.Menus;
using EstateStreet.Rewards;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Widgets;

/// <summary>The back key, the dialog queue and the toasts over the real game scene's screens.</summary>
public sealed class ScreenStackTests : IDisposable
{
    private readonly EstateRig _rig = new();

    private DialogController Dialog => DialogController.Instance!;

    /// <summary>
    /// More than one root carries a SettingsDialog (Display and Statistics do too), so the canvas
    /// name picks out this one.
    /// </summary>
    private SettingsDialog Settings => _rig.Host.Loop.FindRoot(SettingsScreen.CanvasName)!.GetComponent<SettingsDialog>()!;

    private GameObject RateWindow => _rig.Manager.rateApp!.GameObject.Find("Window")!;

    [Theory]
    [InlineData("settings")]
    [InlineData("reward dialog")]
    [InlineData("rate prompt")]
    public void The_back_key_closes_only_the_front_most_screen_and_then_the_one_under_it(string front)
    {
        OpenMenu();
        // Read before the front screen opens, because closing the reward dialog changes the
        // balance.
        var coins = _rig.Coins;
        switch (front)
        {
            case "settings":
                Settings.Open();
                break;
            case "reward dialog":
                Dialog.OpenDialog("Reward", "100", null, AwardType.Glod, "test");
                break;
            default:
                _rig.Manager.rateApp!.SetTrigger("Open");
                break;
        }

        _rig.Host.RunFor(0.3);
        Back();

        // The menu still being open shows that one press closed the front screen and went no
        // further; the second press below then reaches the menu.
        Assert.Equal(LowerMenuPanel.OpenedState, _rig.Manager.lowerAnim!.CurrentState);
        Assert.False(Settings.IsOpen);
        Assert.False(Dialog.IsOpen);
        Assert.Equal(RatePromptBuilder.ClosedState, _rig.Manager.rateApp!.CurrentState);
        // Back on the reward dialog still pays its 100, while the other two screens must leave the
        // balance alone. Coins are strings, hence StringMath.
        Assert.Equal(front == "reward dialog" ? StringMath.Add(coins, "100") : coins, _rig.Coins);

        Back();
        Assert.Equal(LowerMenuPanel.ClosedState, _rig.Manager.lowerAnim.CurrentState);
    }

    [Theory]
    [InlineData("Lottery")]
    [InlineData("Achievements")]
    [InlineData("cash-out")]
    [InlineData("Display")]
    [InlineData("Statistics")]
    public void The_back_key_closes_the_wheel_the_achievements_the_cash_out_and_the_display_and_statistics_screens(string screen)
    {
        // The cash-out screen is not a SettingsDialog, so a delegate lets the checks below treat
        // both kinds alike.
        Func<bool> open;
        if (screen == "cash-out")
        {
            var cashout = EstateStreet.Cashout.CashoutScreens.Instance!;
            cashout.OpenCash();
            open = () => cashout.IsOpen;
        }
        else
        {
            var dialog = _rig.Host.Loop.FindRoot(screen)!.GetComponent<SettingsDialog>()!;
            dialog.Open();
            open = () => dialog.IsOpen;
        }

        _rig.Host.RunFor(0.5);
        // Without this check, a screen that never opened would pass the one after the back press.
        Assert.True(open(), screen);
        Back();
        _rig.Host.RunFor(0.5);
        Assert.False(open(), screen);
    }

    [Fact]
    public void Dialogs_asked_for_together_show_one_at_a_time_in_order_and_the_rate_prompt_over_the_flying_gems()
    {
        Dialog.OpenDialog("Level up bonus!", "100", null, AwardType.Glod, "level5");
        _rig.Manager.rateApp!.SetTrigger("Open");
        // The requests go in as dialog, prompt, dialog, with a frame between the last two, so the
        // second dialog must queue behind the prompt and not join the first.
        _rig.Host.Step();
        Dialog.OpenDialog("Lottery Completed", "70", null, AwardType.Glod, "wheel");
        _rig.Host.RunFor(0.3);

        Assert.Equal("Level up bonus!", Dialog.Title!.Content);
        Assert.False(RateWindow.ActiveInHierarchy);
        // The prompt and the second dialog wait; the dialog on show is not counted.
        Assert.Equal(2, ScreenStack.Instance!.Waiting);

        Back();
        // The next screen is checked once the closing animation has run, with 0.1 s to spare.
        _rig.Host.RunFor(DialogController.AnimationSeconds + 0.1);
        Assert.True(RateWindow.ActiveInHierarchy);
        Assert.False(Dialog.Root!.ActiveSelf);
        var prompt = Canvas.FindCanvas(RateWindow)!.SortOrder;
        Assert.True(prompt > FxBuilder.SortOrder && prompt > DialogBuilder.SortOrder, $"rate prompt on canvas order {prompt}");

        _rig.Click(RateWindow.FindPath("Panel/Later")!);
        _rig.Host.RunFor(0.2);
        Assert.Equal("Lottery Completed", Dialog.Title!.Content);
        Assert.True(Dialog.IsOpen);
        Assert.Equal(0, ScreenStack.Instance.Waiting);
    }

    [Theory]
    [InlineData("reward dialog")]
    [InlineData("lower menu")]
    [InlineData("nothing")]
    public void A_toast_keeps_clear_of_the_front_most_screens_panel_and_its_buttons(string front)
    {
        // Left empty when nothing is open, so the overlap loop then checks nothing and only the
        // toast's position counts.
        GameObject[] buttons = [];
        switch (front)
        {
            case "reward dialog":
                Dialog.OpenDialog("Reward", "100", null, AwardType.Glod, "test");
                buttons = [Dialog.Panel!.GameObject.Find("Collect")!, Dialog.Panel.GameObject.Find("CollectX2")!, Dialog.Panel.GameObject];
                break;
            case "lower menu":
                OpenMenu();
                buttons = [_rig.Host.Loop.FindRoot("Game")!.Find("LowerMenu")!];
                break;
            default:
                break;
        }

        _rig.Host.RunFor(0.3);
        ToastManager.Instance!.Show("Ads are not ready!");
        // Waits out the pop so that the toast is measured at full size.
        _rig.Host.RunFor(Toast.PopSeconds + 0.05);

        var toast = ToastManager.Instance.toast!.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(toast.Y >= 0 && toast.YMax <= 1920, $"toast at {toast}");
        foreach (var button in buttons)
        {
            var rect = button.GetComponent<RectTransform>()!.WorldRect;
            Assert.False(toast.Overlaps(rect), $"toast {toast} over {button.Name} {rect}");
        }

        if (front == "nothing")
        {
            // With no panel to avoid, the toast is centred a third of the way up the canvas: 1920
            // / 3 = 640, compared to one decimal place.
            Assert.Equal(1920f / 3, toast.Center.Y, 1);
        }
    }

    public void Dispose() => _rig.Dispose();

    private void Back()
    {
        UiSystem.Of(_rig.Host.Loop).Events.Back();
        _rig.Host.Step();
    }

    private void OpenMenu()
    {
        _rig.Click(_rig.Host.Loop.FindRoot("Game")!.FindPath("LowerMenu/MenuButton")!);
        // Lets the slide finish, with 0.05 s to spare, so that the menu is at rest before another
        // screen opens over it or its rectangle is measured.
        _rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
    }
}
