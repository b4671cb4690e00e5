using System.Numerics;
using EstateStreet.Achievements;
using EstateStreet.Ads;
using EstateStreet.Art;
using EstateStreet.Boosters;
using EstateStreet.Cashout;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Levels;
using EstateStreet.Lottery;
using EstateStreet.Managers;
using EstateStreet.Menus;
using EstateStreet.Promo;
using EstateStreet.Rewards;
using EstateStreet.Stats;
using EstateStreet.StreetLife;
using EstateStreet.UI;

namespace EstateStreet.Scenes;

/// <summary>
/// The game scene's frame: the top bar with the counters and the level bar, the street between it and the
/// lower menu (floors of four slots above the pavement, road and water), and the lower menu.
/// </summary>
public static class StreetScene
{
    public const float TopBarHeight = StreetLayout.TopBarHeight;
    public const float LowerMenuHeight = StreetLayout.LowerMenuHeight;
    public const float GroundHeight = StreetLayout.GroundHeight;
    public const float StoreyHeight = StreetLayout.StoreyHeight;
    public const float SlotSize = StreetLayout.SlotSize;
    public const float SkyHeight = StreetLayout.SkyHeight;
    public const int SlotsPerFloor = StreetLayout.SlotsPerFloor;

    /// <summary>Gems to the dollar, as the cash-out shows them.</summary>
    public const float GemRate = GemMoney.GemsPerDollar;

    public const float SlotGap = StreetLayout.SlotGap;

    public static float ContentHeight(int floors) => StreetLayout.ContentHeight(floors);

    public static void Build(EngineLoop loop, GameServices services)
    {
        var canvas = GameScenes.Backdrop(loop, services, "Game");
        var root = canvas.GameObject;
        root.AddComponent(new ScreenStack());
        // The street before the manager: starts run in creation order, so the floor count is loaded before the
        // manager's start draws the floor-unlock button from it.
        BuildStreet(root, services);
        var (gemCounter, gemLabel) = BuildTopBar(root, services);
        var cashout = CashoutBuilder.Build(loop, services, gemLabel);
        gemCounter.AddComponent(new Button()).OnClick.AddListener(cashout.OpenCash);
        // An accepted invitation code is followed by an interstitial, when one is loaded.
        cashout.Invite?.ShowInterstitial = () => AdsManager.Instance?.ShowInterstitial();
        var manager = GameManagerBuilder.Build(root, services, m => LevelProgressionBuilder.Build(root, services, m));

        // The booster rows come later, with the lower menu: each draws itself at its first start, after the manager's
        // start has loaded the stored booster levels.
        BoostersBuilder.BuildRow(root, services, manager);
        BoostersBuilder.Attach(root, services, manager);
        ProfitBuilder.Build(root, services, manager);
        var settingsDialog = SettingsScreen.Build(root, services, aboveBottom: LowerMenuHeight, invite: cashout.OpenInvite);
        MoveModeBuilder.Build(root, services);

        // After the buttons that sit above the bar, so the opened menu covers them; before the hints that point into it.
        var houses = root.GetComponentInChildren<HouseController>();
        // The estates' button stays in the middle of the bar, where the first hint points.
        var lowerMenu = LowerMenuBuilder.Build(root, services, manager, [
            AchievementsBuilder.Entry(root, services, manager, houses),
            .. EstateMenuBuilder.Entries(services, houses),
            ManagersBuilder.Entry(services, houses, manager),
            BoostersBuilder.Entry(services, manager),
            LotteryBuilder.Entry(loop, services),
        ]);
        lowerMenu.GameObject.AddComponent(new KeyboardPlay(lowerMenu));
        TutorialsBuilder.Build(root, services);
        ToastBuilder.Build(loop);
        var ads = AdsManagerBuilder.Build(root, services);
        StatisticsBuilder.Attach(root, services, manager, houses, ads);
        RewardsBuilder.Build(loop, services, root);

        // A due interstitial waits while the player is in a dialog or a form, placing an estate, or spinning the wheel.
        ads.Busy.Add(() => settingsDialog.IsOpen || DialogController.Instance is { IsOpen: true } || MoveMode.Instance is { isActive: true } || houses is { IsPlacing: true }
            || Lottery.Lottery.Instance is { Spinning: true } || cashout.Exchange?.Window?.ActiveSelf == true);
        RatePromptBuilder.Build(root, services, manager);
        if (services.SettleHeapOnStreetOpen)
        {
            root.AddComponent(new HeapSettle());
        }
    }

    private static void BuildStreet(GameObject root, GameServices services)
    {
        var viewport = UiKit.Fill(root, "Street", 0, LowerMenuHeight, 0, TopBarHeight);
        viewport.GameObject.AddComponent(new RectMask());
        UiKit.Fill(viewport, Color.Clear, receivesEvents: true);

        var content = RectTransform.Create("Content", viewport.GameObject);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(0, ContentHeight(HouseController.DefaultFloorCount));

        // Wheel and drag scroll the street; it opens at the bottom, on the ground floor.
        viewport.GameObject.AddComponent(new ScrollRect { Content = content, Viewport = viewport, Horizontal = false, Vertical = true, ScrollSensitivity = 120 });

        var ground = UiKit.Band(content.GameObject, "Ground", 0, GroundHeight);
        UiKit.Picture(ground, services.Art.Ground(1080, (int)GroundHeight)).Bleed = LetterboxBleed.Repeat;

        // The floors and their slots are the estates' own, rebuilt whenever the floor count changes.
        OfflineEarnings.Attach(HouseControllerBuilder.Build(content, services, Catalogue.Create()), services.Settings);

        // Cars, boats, walkers and drifting clouds; a tap on the special boat opens the x5 offer.
        StreetLifeBuilder.Build(content, services, openX5Offer: boat => ProfitWindows.Instance?.EnableX5Profit(boat));

        // Clouds hang from the top of the street, so they stay in the sky as floors are added. The left one hangs low
        // enough to show whole under the top bar while the street rests on its ground floor.
        foreach (var (x, y, w) in new[] { (150f, 230f, 260f), (640f, 180f, 360f), (420f, 420f, 220f) })
        {
            var cloud = UiKit.Box(content.GameObject, "Cloud", new Vector2(0, 1), new Vector2(x, -(SkyHeight - y - (w / 2))), new Vector2(w, w / 2));
            UiKit.Picture(cloud, services.Art.Cloud((int)w, (int)(w / 2)), Color.White.WithAlpha(0.9f));
        }

        // The promotion card stands in the sky over the right half of the top roof, clear of the floor-unlock button on
        // the left half and below the booster row; it moves up with the sky as floors are added.
        PromoSlotBuilder.Build(content.GameObject, services, PromoSlotBuilder.MainPosition, Vector2.One, new Vector2(-40, -(SkyHeight - 20 - PromoSlotBuilder.StreetSize.Y)), PromoSlotBuilder.StreetSize);
    }

    /// <summary>Builds the top bar; returns the gem counter, which opens the cash-out screen.</summary>
    private static (GameObject Tap, GemUI Label) BuildTopBar(GameObject root, GameServices services)
    {
        var bar = RectTransform.Create("TopBar", root);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, TopBarHeight);
        UiKit.Fill(bar, Palette.TopBar, receivesEvents: true).Bleed = LetterboxBleed.Stretch;

        var coinIcon = UiKit.Box(bar.GameObject, "CoinIcon", new Vector2(0, 1), new Vector2(30, -20), new Vector2(100, 100));
        UiKit.Picture(coinIcon, services.Art.Coin(100));
        var coins = UiKit.Box(bar.GameObject, "Coins", new Vector2(0, 1), new Vector2(145, -20), new Vector2(480, 100));
        // The game manager writes both counters when it wakes; the scene only lays them out.
        UiKit.Label(coins, "", UiKit.CounterSize, Palette.TextLight, TextAnchor.MiddleLeft, bold: true, outline: true).BestFit = true;

        var gemIcon = UiKit.Box(bar.GameObject, "GemIcon", Vector2.One, new Vector2(-30, -20), new Vector2(100, 100));
        UiKit.Picture(gemIcon, services.Art.Gem(100));
        var gems = UiKit.Box(bar.GameObject, "Gems", Vector2.One, new Vector2(-145, -14), new Vector2(300, 76));
        var gemCount = UiKit.Label(gems, "", UiKit.CounterSize, Palette.TextLight, TextAnchor.MiddleRight, bold: true, outline: true);
        gemCount.BestFit = true;

        // What the gems are worth, under the counter: the backend's balance fills both.
        var worth = UiKit.Box(bar.GameObject, "GemsMoney", Vector2.One, new Vector2(-145, -88), new Vector2(300, 36));
        var money = UiKit.Label(worth, "", 30, Palette.TextLight, TextAnchor.MiddleRight, outline: true);
        var gemLabel = gems.GameObject.AddComponent(new GemUI { GemLabel = gemCount, MoneyLabel = money, Gem = GemRate, Money = 1, Decimal = 3 });

        var level = UiKit.Box(bar.GameObject, "LevelLabel", new Vector2(0, 0), new Vector2(30, 18), new Vector2(260, 64));
        UiKit.Label(level, "Level 1", UiKit.RowSize, Palette.TextLight, TextAnchor.MiddleLeft, bold: true, outline: true);

        // Its slider and buttons are the level progression's.
        UiKit.Box(bar.GameObject, "LevelBar", new Vector2(0, 0), new Vector2(300, 30), new Vector2(750, 40));

        // The whole gem corner takes the tap.
        var tap = UiKit.Box(bar.GameObject, "GemTap", Vector2.One, Vector2.Zero, new Vector2(460, 140));
        UiKit.Fill(tap, Color.Clear, receivesEvents: true);
        return (tap.GameObject, gemLabel);
    }
}
