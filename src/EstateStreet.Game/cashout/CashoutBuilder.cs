/*
 * Lays out four windows on one canvas in code and ties them together with callbacks, holding no
 * state of its own once Build returns. Build first adds the balance readers and the CashoutScreens
 * switcher, then makes each window through Window and its own Build method, and last gives the
 * switcher its references and closes everything. Buttons get methods of components as handlers, so
 * a component has to exist before the buttons that call it. After that the flow is the components'
 * own: CashoutScreens activates a window and runs its Initialize, and Cash hands a chosen product
 * to Exchange.
 */
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>
/// Builds the cash-out canvas above the game: the cash-out screen (balance and its worth, the ticker, two product
/// cards, links to the withdrawals and the invitation screen), the exchange form as a dialog, the withdrawals list
/// and the invitation screen. The gem counter and the settings open them through <see cref="CashoutScreens"/>.
/// </summary>
public static class CashoutBuilder
{
    public const string CanvasName = "Cashout";

    /// <summary>Above the settings, below the reward dialog and the toasts.</summary>
    public const int SortOrder = 30;

    /// <summary>
    /// Width of the cash-out, withdrawals and invitation panels; the exchange form passes its own
    /// 900 to Window instead.
    /// </summary>
    public const float PanelWidth = 1000;

    public const string IdleTickerText = "Cash-outs of other players show here";
    public const float PanelHeight = 1640;
    /// <summary>
    /// Two cards of 450 with a gap of 30 take 930 of the panel's 1000, leaving 35 at each side; a
    /// wider card needs new positions in Build.
    /// </summary>
    public static readonly Vector2 CardSize = new(450, 600);
    public static readonly Color ErrorColor = Color.FromHex("#D7263D");

    /// <summary>
    /// Expects to run once per game scene. A null gemLabel is allowed: the balance then uses a
    /// default rate, and the reader meant for the game's counter has nothing to write to.
    /// </summary>
    public static CashoutScreens Build(EngineLoop loop, GameServices services, GemUI? gemLabel)
    {
        ArgumentNullException.ThrowIfNull(services);
        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        var root = canvas.GameObject;

        // Reads only: the game's gem changes and their outbox belong to the reward dialog's balance.
        var data = root.AddComponent(new DataUI());
        // A DataUI writes to one GemUI, so two are needed: this one refreshes the game's own
        // counter, while data refreshes the balance row inside the cash-out panel.
        var top = root.AddComponent(new DataUI { UI = gemLabel });
        // A DataUI starts with no Query and an empty GemName. Left that way, GetGem answers −1 and
        // Cash.Initialize returns before it asks for products, so the canvas still builds and
        // opens but its cards stay hidden.
        if (services.Backend is not null && KavaRuntime.IsBound)
        {
            BackendGems.AttachReads(data, BackendGems.GemKey);
            BackendGems.AttachReads(top, BackendGems.GemKey);
        }

        // Added before the windows because their buttons take its methods as handlers. Its
        // properties are still null here; the methods read them when called, so filling them at
        // the end of Build is soon enough.
        var screens = root.AddComponent(new CashoutScreens());
        // The back key closes the cash-out screens when they are the front-most screen, as it does every other one.
        root.AddComponent(new ScreenEntry { IsOpen = () => screens.IsOpen, Close = screens.CloseAll, Layer = SortOrder });
        var (cashWindow, cashPanel) = Window(root, services, "CashWindow", "Cash out", PanelHeight, screens.CloseAll);
        var balance = BuildBalance(cashPanel, services, gemLabel);
        // The row can't exist before its panel, so the reader made above gets its label here.
        // UpdateUI skips a null label without a word, so leaving this out would keep the balance
        // row blank.
        data.UI = balance;
        BuildTicker(cashPanel, services);

        // With the pivot Card sets, these are the cards' centres: x is −225 − 15 = −240 for the
        // left one and +240 for the right, which keeps 30 between them.
        var card0 = Card(cashPanel, services, "Button0", new Vector2(-(CardSize.X / 2) - 15, -800));
        var card1 = Card(cashPanel, services, "Button1", new Vector2((CardSize.X / 2) + 15, -800));
        UiKit.Button(services, cashPanel, "MyWithdrawals", "My withdrawals", Palette.Upgrade, new Vector2(0.5f, 0), new Vector2(-235, 60), new Vector2(440, 130), screens.OpenWithdrawals);
        UiKit.Button(services, cashPanel, "InviteFriends", "Invite friends", Palette.Accelerate, new Vector2(0.5f, 0), new Vector2(235, 60), new Vector2(440, 130), screens.OpenInvite);

        var exchange = BuildExchange(root, services, data);
        // The buttons are set in the initializer because Cash.Awake adds its click listeners to
        // them and passes over a null one; assigned after Awake, a card would not react to
        // touches. Screen is the whole window, dimmed backdrop included, since Cash hides it when
        // the form opens.
        var cash = cashPanel.AddComponent(new Cash
        {
            UI = data,
            Button0 = card0,
            Button1 = card1,
            Exchange = exchange,
            Screen = cashWindow,
            ReadyFace = services.Art.Button(360, 120, Palette.Primary),
            ShortFace = services.Art.Button(360, 120, Palette.Disabled),
        });
        // Cash hides its window when it opens the form, so closing the form has to bring it back.
        // IsOpen also looks at the form's window, so that must be inactive by the time this runs,
        // or the cash-out screen stays hidden.
        exchange.Closed = () =>
        {
            if (!screens.IsOpen)
            {
                // Activates the window without Cash.Initialize, unlike OpenCash, so the cards show
                // the products fetched earlier and no new request is made.
                cashWindow.SetActive(true);
            }
        };

        var (withdrawalsWindow, list) = BuildWithdrawals(root, services, screens);
        // Uses the reader of the game's counter, so the number behind the canvas follows a
        // redemption as well.
        exchange.Redeemed = top.UpdateUI;
        // Gets top rather than data, so a refresh asked for by the invitation screen lands on the
        // game's counter. The cash-out row is read again when OpenCash runs Cash.Initialize.
        var invite = BuildInvite(root, services, top, screens, out var inviteWindow);

        screens.Cash = cash;
        screens.Exchange = exchange;
        screens.Withdrawals = list;
        screens.Invite = invite;
        screens.CashWindow = cashWindow;
        screens.WithdrawalsWindow = withdrawalsWindow;
        screens.InviteWindow = inviteWindow;
        // Has to come after the assignments above: CloseAll skips null references, so a window not
        // yet assigned would stay visible from the start. This is also what hides the exchange
        // form, through Exchange.Window.
        screens.CloseAll();
        return screens;
    }

    /// <summary>A dimmed full-window backdrop with a centred panel, its title and the close cross.</summary>
    private static (GameObject Window, GameObject Panel) Window(GameObject root, GameServices services, string name, string title, float height, Action close, float width = PanelWidth)
    {
        // The returned Window is the object to switch on and off, backdrop and all; Panel is where
        // the caller puts its content.
        var window = UiKit.Fill(root, name);
        // Takes the touches that land beside the panel. No listener is attached, so touching there
        // does not close the window.
        UiKit.Fill(UiKit.Fill(window.GameObject, "Dim"), Palette.TextDark.WithAlpha(0.6f), receivesEvents: true);
        var panel = UiKit.Box(window.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        UiKit.Picture(panel, services.Art.Panel((int)width, (int)height), receivesEvents: true);
        // Leaves 140 free on either side of the centred title, as the cross takes 110 plus its
        // margin of 24, which is 134. A panel of 1000 gives a title of 720, one of 900 gives 620.
        var caption = UiKit.Box(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(width - 280, 90));
        UiKit.Label(caption, title, UiKit.TitleSize, Palette.TextDark, bold: true);
        var cross = UiKit.Box(panel.GameObject, "Close", Vector2.One, new Vector2(-24, -24), new Vector2(110, 110));
        UiKit.Picture(cross, services.Art.CloseButton(110), receivesEvents: true);
        cross.GameObject.AddComponent(new Button()).OnClick.AddListener(close);
        return (window.GameObject, panel.GameObject);
    }

    /// <summary>
    /// Adds BestFit to UiKit.Label for text whose length isn't known here, such as product names
    /// and e-mail addresses. A caller that wants the exact font size must turn it off again, as
    /// BuildInvite does for invitePs.
    /// </summary>
    private static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string content, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var text = UiKit.Label(UiKit.Box(parent, name, anchor, position, size), content, fontSize, color, align, bold);
        text.BestFit = true;
        return text;
    }

    /// <summary>
    /// Both labels start empty. DataUI.UpdateUI passes on a balance of zero or more and drops the
    /// −1 of a failed read, so a failure does not show up as a number.
    /// </summary>
    private static GemUI BuildBalance(GameObject panel, GameServices services, GemUI? gemLabel)
    {
        var row = UiKit.Box(panel, "Balance", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(900, 130));
        UiKit.Fill(row, Palette.PanelEdge.WithAlpha(0.55f), cornerRadius: 32);
        UiKit.Picture(UiKit.Box(row.GameObject, "GemIcon", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(96, 96)), services.Art.Gem(96));
        var count = Label(row.GameObject, "Gems", new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(420, 100), "", UiKit.CounterSize, Palette.Gem, TextAnchor.MiddleLeft, bold: true);
        var money = Label(row.GameObject, "Money", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(320, 90), "", UiKit.RowSize, Palette.TextDark, TextAnchor.MiddleRight, bold: true);
        // The rate is taken from the game's counter so that both places give the same worth for
        // the same gems. Without that label it falls back to GemMoney.GemsPerDollar gems for 1 of
        // money. It is read once, while building.
        return row.GameObject.AddComponent(new GemUI
        {
            GemLabel = count,
            MoneyLabel = money,
            Gem = gemLabel?.Gem ?? GemMoney.GemsPerDollar,
            Money = gemLabel?.Money ?? 1,
            Decimal = gemLabel?.Decimal ?? 3,
        });
    }

    private static void BuildTicker(GameObject panel, GameServices services)
    {
        var area = UiKit.Box(panel, "Ticker", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(900, 150));

        // Behind the banner: while no approval is there to tell, the place is not an empty gap.
        var idle = UiKit.Fill(area.GameObject, "Idle");
        UiKit.Fill(idle, Palette.PanelEdge.WithAlpha(0.45f), cornerRadius: 40);
        Label(idle.GameObject, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 60), IdleTickerText, UiKit.SmallSize, Palette.TextDark.WithAlpha(0.6f));
        var banner = UiKit.Fill(area.GameObject, "Message");
        // Position and scale of the banner are now measured from the middle of its top edge.
        banner.Pivot = new Vector2(0.5f, 1);
        UiKit.Fill(banner, Palette.Gem, cornerRadius: 40);
        UiKit.Picture(UiKit.Box(banner.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(90, 90)), services.Art.Coin(90));
        // The two lines fill the height of 150 exactly: 14 margin, 60 for this one, 2 between, 60
        // for the detail and 14 below. A larger line would run into the other.
        var email = Label(banner.GameObject, "Email", new Vector2(0, 1), new Vector2(130, -14), new Vector2(740, 60), "", UiKit.SmallSize, Palette.TextLight, TextAnchor.MiddleLeft, bold: true);
        var detail = Label(banner.GameObject, "Detail", new Vector2(0, 0), new Vector2(130, 14), new Vector2(740, 60), "", UiKit.SmallSize, Palette.TextLight, TextAnchor.MiddleLeft);
        area.GameObject.AddComponent(new MessageManager { Message = banner, email = email, detail = detail });
    }

    /// <summary>A product card: the button with its "Icon" child (the product's picture), name, price and a Redeem face.</summary>
    private static Button Card(GameObject panel, GameServices services, string name, Vector2 position)
    {
        var card = UiKit.Box(panel, name, new Vector2(0.5f, 1), position, CardSize);
        // Moves the pivot to the centre, so position means the card's middle: y = −800 with a
        // height of 600 covers 500 to 1100 below the panel's top edge.
        card.Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Picture(card, services.Art.Panel((int)CardSize.X, (int)CardSize.Y, radius: 32), Palette.PanelEdge, receivesEvents: true);
        // Cash.Show finds "Icon", "Name" and "Price" by these names. Without an Image on "Icon" it
        // hides the whole card; a missing "Name" or "Price" is skipped silently.
        var icon = UiKit.Box(card.GameObject, "Icon", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(390, 230));
        // Created with no picture so that the Image is there for Cash.Show, which enables it once
        // the product's picture has loaded.
        UiKit.Picture(icon, null);
        Label(card.GameObject, "Name", new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(410, 70), "", UiKit.RowSize, Palette.TextDark, bold: true);
        Label(card.GameObject, "Price", new Vector2(0.5f, 1), new Vector2(0, -355), new Vector2(410, 60), "", UiKit.SmallSize, Palette.Gem, bold: true);
        // Cash.Shade looks this child up by name and swaps its texture between ReadyFace and
        // ShortFace, which Build makes at this same 360 by 120. The caption is a separate child,
        // so the swap leaves it alone.
        var face = UiKit.Box(card.GameObject, "Redeem", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(360, 120));
        UiKit.Picture(face, services.Art.Button(360, 120, Palette.Primary));
        UiKit.Label(UiKit.Fill(face.GameObject, "Caption", 10, 10, 10, 0), "Redeem", UiKit.RowSize, Palette.TextLight, bold: true, outline: true);
        var button = card.GameObject.AddComponent(new Button());
        // Hidden until Cash.Show has a product for it, so an empty card is not seen while the
        // request runs, and a first list of one product leaves the second card out.
        card.GameObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Makes a text box and, under it, a line for its error, named after the field with "Error"
    /// added. y is the box's top edge, counted down from the parent's top as a negative number.
    /// </summary>
    private static InputField Field(GameObject parent, GameServices services, string name, float y, string hint, out Text error)
    {
        var box = UiKit.Box(parent, name, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(780, 110));
        UiKit.Picture(box, services.Art.Panel(780, 110, radius: 24), Color.White, receivesEvents: true);
        // Clips the typed text to the box, so a long entry can't be drawn over the rest of the
        // form.
        box.GameObject.AddComponent(new RectMask());
        var text = UiKit.Label(UiKit.Fill(box.GameObject, "Text", 30, 0, 30, 0), "", UiKit.RowSize, Palette.TextDark, TextAnchor.MiddleLeft);
        text.BestFit = true;
        var placeholder = UiKit.Label(UiKit.Fill(box.GameObject, "Placeholder", 30, 0, 30, 0), hint, UiKit.RowSize, Palette.TextDark.WithAlpha(0.4f), TextAnchor.MiddleLeft);
        var input = box.GameObject.AddComponent(new InputField { TextComponent = text, Placeholder = placeholder, CharacterLimit = 64 });
        // Starts 2 below the box of 110. For the phone, y = −620 puts the box down to −730 and the
        // error from −732 to −776, just above the e-mail caption at −790; callers must keep that
        // room free.
        error = Label(parent, name + "Error", new Vector2(0.5f, 1), new Vector2(0, y - 112), new Vector2(780, 44), "", 30, ErrorColor, TextAnchor.MiddleLeft);
        return input;
    }

    private static Exchange BuildExchange(GameObject root, GameServices services, DataUI data)
    {
        // Sits on the canvas root and not in its window, so hiding the window doesn't deactivate
        // the component. It is made first because the window's cross and the Redeem button call
        // it; its controls follow at the end.
        var exchange = root.AddComponent(new Exchange(services.Settings) { UI = data });
        var (window, panel) = Window(root, services, "ExchangeWindow", "Redeem", 1300, () => exchange.Close(), 900);
        var iconRect = UiKit.Box(panel, "Icon", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(340, 200));
        var icon = UiKit.Picture(iconRect, null);

        Label(panel, "CountryLabel", new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(780, 50), "Country", UiKit.SmallSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
        var drop = UiKit.Box(panel, "Countries", new Vector2(0.5f, 1), new Vector2(0, -425), new Vector2(780, 110));
        UiKit.Picture(drop, services.Art.Panel(780, 110, radius: 24), Color.White, receivesEvents: true);
        var flag = UiKit.Picture(UiKit.Box(drop.GameObject, "Flag", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(96, 64)), null);
        var caption = UiKit.Label(UiKit.Fill(drop.GameObject, "Caption", 140, 0, 80, 0), "", UiKit.RowSize, Palette.TextDark, TextAnchor.MiddleLeft);
        UiKit.Label(UiKit.Box(drop.GameObject, "Arrow", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(60, 60)), "v", UiKit.RowSize, Palette.TextDark, bold: true);
        // Seven rows of 100 fit in the list's largest height of 700.
        var dropdown = drop.GameObject.AddComponent(new Dropdown { CaptionText = caption, CaptionImage = flag, ItemHeight = 100, MaxListHeight = 700 });

        Label(panel, "PhoneLabel", new Vector2(0.5f, 1), new Vector2(0, -565), new Vector2(780, 50), "Phone", UiKit.SmallSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
        var phone = Field(panel, services, "Phone", -620, "+1 555 010 0199", out var phoneError);
        // The hint contains a plus sign and spaces, which a digits-only field would refuse.
        phone.ContentType = InputContentType.Standard;
        Label(panel, "EmailLabel", new Vector2(0.5f, 1), new Vector2(0, -790), new Vector2(780, 50), "E-mail", UiKit.SmallSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
        var email = Field(panel, services, "Email", -845, "name@example.com", out var emailError);
        var formError = Label(panel, "FormError", new Vector2(0.5f, 1), new Vector2(0, -1010), new Vector2(780, 50), "", 30, ErrorColor, bold: true);
        var redeem = UiKit.Button(services, panel, "RedeemButton", "Redeem", Palette.Primary, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(440, 140), exchange.Redeem);

        exchange.icon = icon;
        exchange.Countries = dropdown;
        exchange.phone = phone;
        exchange.email = email;
        exchange.PhoneError = phoneError;
        exchange.EmailError = emailError;
        exchange.FormError = formError;
        exchange.RedeemButton = redeem;
        // CashoutScreens reaches the form through this property in both IsOpen and CloseAll.
        // Unset, the form would count as closed and could not be hidden.
        exchange.Window = window;
        return exchange;
    }

    private static (GameObject Window, WithdrawalList List) BuildWithdrawals(GameObject root, GameServices services, CashoutScreens screens)
    {
        // The cross goes back to the cash-out screen instead of closing everything, and OpenCash
        // reloads the products on the way.
        var (window, panel) = Window(root, services, "WithdrawalsWindow", "My withdrawals", PanelHeight, screens.OpenCash);
        var area = UiKit.Fill(panel, "List", 40, 60, 40, 160);
        var (_, content) = MenuList.Build(area.GameObject);
        var empty = Label(area.GameObject, "Empty", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(800, 80), "", UiKit.RowSize, Palette.TextDark.WithAlpha(0.6f));
        // A child of the empty-list label, so it disappears together with it. It also has its own
        // switch, which starts off, so the label can be shown without the hint.
        var hint = Label(empty.GameObject, "Hint", new Vector2(0.5f, 0), new Vector2(0, -140), new Vector2(800, 120), WithdrawalList.EmptyHint, UiKit.SmallSize, Palette.TextDark.WithAlpha(0.6f));
        hint.GameObject.SetActive(false);
        var list = panel.AddComponent(new WithdrawalList { Content = content.GameObject, Empty = empty, Hint = hint.GameObject });
        // The list decides which rows there are, with their state text and colour, and leaves the
        // drawing to Row. It must be set before the first OpenWithdrawals, which holds as the
        // windows are closed when Build ends.
        list.BuildRow = Row;
        return (window, list);
    }

    private static void Row(GameObject parent, WithdrawalItem item, string state, Color color)
    {
        var obj = new GameObject("Withdrawal", parent);
        // Fixes the row's height at 170 and adds no width of its own.
        var rect = obj.AddComponent(new RectTransform { SizeDelta = new Vector2(0, 170) });
        UiKit.Fill(rect, Palette.PanelEdge.WithAlpha(0.55f), cornerRadius: 28);
        Label(obj, "Name", new Vector2(0, 1), new Vector2(30, -18), new Vector2(560, 64), item.productName ?? "", UiKit.RowSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
        Label(obj, "Cost", new Vector2(0, 0), new Vector2(30, 18), new Vector2(300, 54), WithdrawalList.Gems(item.cost), UiKit.SmallSize, Palette.Gem, TextAnchor.MiddleLeft, bold: true);
        // Shows the time of the decision once there is one, otherwise the time of the request. An
        // empty string counts as no decision too, which a plain null check would miss.
        var when = string.IsNullOrEmpty(item.decidedAt) ? item.createdAt : item.decidedAt;
        Label(obj, "Time", new Vector2(0, 0), new Vector2(300, 18), new Vector2(340, 54), WithdrawalList.When(when), 30, Palette.TextDark.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        var pill = UiKit.Box(obj, "State", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 80));
        UiKit.Fill(pill, color, cornerRadius: 40);
        UiKit.Label(UiKit.Fill(pill.GameObject, "Caption"), state, UiKit.SmallSize, Palette.TextLight, bold: true, outline: true);
    }

    private static Invite BuildInvite(GameObject root, GameServices services, DataUI data, CashoutScreens screens, out GameObject window)
    {
        // This cross leaves the cash-out screens altogether; the button at the bottom of the panel
        // is the way back to the cash-out screen.
        var (inviteWindow, panel) = Window(root, services, "InviteWindow", "Invite friends", PanelHeight, screens.CloseAll);
        window = inviteWindow;
        Label(panel, "CodeLabel", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(880, 50), "Your invitation code", UiKit.SmallSize, Palette.TextDark);
        var code = Label(panel, "Code", new Vector2(0.5f, 1), new Vector2(-130, -210), new Vector2(560, 130), "", UiKit.CounterSize * 1.2f, Palette.Gem, bold: true);
        var copyCode = UiKit.Button(services, panel, "CopyCode", "Copy", Palette.Primary, new Vector2(0.5f, 1), new Vector2(300, -220), new Vector2(230, 110));
        // The button is made without a handler because CopyText adds its own to the Button on the
        // same object. It reads the label when clicked, so a code filled in later is the one
        // copied, and an empty label copies nothing.
        copyCode.GameObject.AddComponent(new CopyText { Tatget = code.GameObject });

        // The link takes the whole line so it stays readable; its copy and share sit under it in one row.
        var link = Label(panel, "Link", new Vector2(0.5f, 1), new Vector2(0, -355), new Vector2(900, 60), "", UiKit.SmallSize, Palette.TextDark);
        var copyLink = UiKit.Button(services, panel, "CopyLink", "Copy link", Palette.Primary, new Vector2(0.5f, 1), new Vector2(-220, -430), new Vector2(400, 110));
        copyLink.GameObject.AddComponent(new CopyText { Tatget = link.GameObject });
        var share = UiKit.Button(services, panel, "Share", "Share", Palette.Accelerate, new Vector2(0.5f, 1), new Vector2(220, -430), new Vector2(400, 110));
        share.GameObject.AddComponent(new ShareButton { Code = code, Link = link });

        var stats = UiKit.Box(panel, "Stats", new Vector2(0.5f, 1), new Vector2(0, -650), new Vector2(880, 200));
        UiKit.Fill(stats, Palette.PanelEdge.WithAlpha(0.55f), cornerRadius: 32);
        // Anchors at 0.25 and 0.75 split the box of 880 into halves of 440, so each label of 400
        // keeps 20 free on both sides.
        Label(stats.GameObject, "InvitedLabel", new Vector2(0.25f, 1), new Vector2(0, -20), new Vector2(400, 50), "Friends invited", UiKit.SmallSize, Palette.TextDark);
        var count = Label(stats.GameObject, "Count", new Vector2(0.25f, 0), new Vector2(0, 20), new Vector2(400, 100), "0", UiKit.CounterSize, Palette.TextDark, bold: true);
        Label(stats.GameObject, "RewardLabel", new Vector2(0.75f, 1), new Vector2(0, -20), new Vector2(400, 50), "Gems earned", UiKit.SmallSize, Palette.TextDark);
        var reward = Label(stats.GameObject, "Reward", new Vector2(0.75f, 0), new Vector2(0, 20), new Vector2(400, 100), "0", UiKit.CounterSize, Palette.Gem, bold: true);
        var invitePs = Label(panel, "InvitePs", new Vector2(0.5f, 1), new Vector2(0, -870), new Vector2(880, 70), "", UiKit.SmallSize, Palette.TextDark);
        // Undoes what Label sets, so this line keeps its font size whatever its length.
        invitePs.BestFit = false;

        // Holds the caption, the code field and the Confirm button as children, so Invite can show
        // or hide all three through Receive.
        var receive = UiKit.Box(panel, "Receive", new Vector2(0.5f, 1), new Vector2(0, -970), new Vector2(880, 420));
        UiKit.Fill(receive, Palette.PanelEdge.WithAlpha(0.35f), cornerRadius: 32);
        var fillPs = Label(receive.GameObject, "FillPs", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(820, 60), "", UiKit.SmallSize, Palette.TextDark, bold: true);
        // The field's error line is still created but its reference is dropped, so it stays empty
        // here.
        var input = Field(receive.GameObject, services, "InviterCode", -100, "Inviter's code", out _);
        var invite = panel.AddComponent(new Invite
        {
            inviteCode = code,
            inviteUrl = link,
            count = count,
            reward = reward,
            Receive = receive.GameObject,
            inputField = input,
            invitePs = invitePs,
            fillPs = fillPs,
            UI = data,
        });
        // Added after Invite because its handler is that component's method.
        UiKit.Button(services, receive.GameObject, "Confirm", "Confirm", Palette.Primary, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 130), invite.GetReceive);
        UiKit.Button(services, panel, "Back", "Cash out", Palette.Upgrade, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(440, 120), screens.OpenCash);
        return invite;
    }
}
