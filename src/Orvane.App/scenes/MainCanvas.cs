/*
 * Assembles the whole menu canvas in code and returns the MetaGameUI attached to it. Build creates
 * that component first, then hands it to the builders, which attach buttons to its methods and
 * store panels, labels and screens in its fields. Content screens go into one column between the
 * profile strip and the bottom menu, while the bars, the settings sheet and the modals sit on the
 * canvas itself. BuildSelectionRoom also reads a field of it, avatarViewer, so whatever sets that
 * has to run earlier.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The start scene's main canvas: the title bar, the profile strip, the screens between them and the
/// bottom menu, the settings pop-ups, the loading overlay and the avatar picker.
/// </summary>
public static class MainCanvas
{
    public static MetaGameUI Build()
    {
        var canvas = AppTheme.Canvas("MainCanvas");
        AppTheme.Backdrop(canvas);
        var ui = canvas.AddComponent<MetaGameUI>();

        // Insets run left, bottom, right, top: the column stops above the bottom menu and begins
        // under the title bar and profile strip, so a change to those heights moves the screens
        // with them.
        var screens = AppTheme.Column(canvas, "Screens", Place.Fill.Inset(0, AppTheme.BottomMenuHeight, 0, AppTheme.TitleBarHeight + AppTheme.ProfileHeight));
        ui.screenFade = screens.AddComponent<FadeIn>();
        ConcertScreens.Build(screens);
        ShopScreens.BuildTokenShop(screens);
        ChatScreens.Build(screens, ui);
        SocialScreens.BuildFriendsList(screens, ui);
        BuildPlaceholders(screens, ui);
        WardrobeScreens.Build(screens, ui);
        FaceScreens.Build(screens, ui);

        BuildTitleBar(canvas, ui);
        BuildProfile(canvas, ui);
        BuildBottomMenu(canvas, ui);
        BuildSettings(canvas, ui);
        BuildSelectionRoom(canvas, ui);
        BuildLoadingOverlay(canvas, ui);
        WardrobeScreens.BuildNftCount(canvas, ui);
        return ui;
    }

    static void BuildTitleBar(Canvas canvas, MetaGameUI ui)
    {
        var bar = Ui.Panel(canvas, "TitleBar", Place.Top(AppTheme.TitleBarHeight), AppTheme.Stage, 0f);
        Ui.Panel(bar, "Rule", Place.Bottom(2), AppTheme.Line, 0f).RaycastTarget = false;
        MenuKit.IconButton(bar, "Settings", IconPainter.Settings, Place.At(new(0, 0.5f), 100, 100, new(90, 0)), ui.ShowSettings, AppTheme.Card, AppTheme.Muted, 24f);
        // Clear of the token pill on both sides so it stays centred; long titles shrink rather than run under it.
        ui.pageTitle = Ui.Text(bar, "PageTitle", "HOME", Place.Fill.Inset(280, 0, 280, 0), 50f, TextAnchor.MiddleCenter, Color.White);
        ui.pageTitle.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ui.pageTitle.BestFit = true;
        ui.pageTitle.MinFontSize = 28f;

        // Centred 155 from the right edge and 230 wide, the pill reaches 270 in, 10 short of the
        // title's inset of 280; widening it means raising that inset on both sides.
        var pill = Ui.Panel(bar, "Tokens", Place.At(new(1, 0.5f), 230, 88, new(-155, 0)), AppTheme.Card, 999f);
        pill.OutlineColor = AppTheme.Gold.WithAlpha(0.5f);
        pill.OutlineWidth = 2f;
        MenuKit.Icon(pill, "Coin", IconPainter.Coin, Place.Left(60, 16).Inset(0, 14, 0, 14), AppTheme.Gold);
        var label = Ui.Text(pill, "Balance", "-", Place.Fill.Inset(86, 0, 24, 0), 38f, TextAnchor.MiddleCenter, Color.White);
        pill.AddComponent<TokenBalance>().label = label;
        var button = pill.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.OnClick.AddListener(ui.ShowTokensShop);
    }

    static void BuildProfile(Canvas canvas, MetaGameUI ui)
    {
        var strip = AppTheme.Column(canvas, "Profile", Place.Top(AppTheme.ProfileHeight, AppTheme.TitleBarHeight));
        var card = Ui.Panel(strip, "Card", Place.Fill.Inset(AppTheme.Edge, 18, AppTheme.Edge, 18), AppTheme.Card, 40f);
        card.RaycastTarget = false;
        var avatar = Ui.Image(card, "Avatar", Place.Left(104, 15).Inset(0, 15, 0, 15), IconPainter.Gradient("avatar", AppTheme.Glow, AppTheme.Violet));
        avatar.RaycastTarget = false;
        MenuKit.Icon(avatar, "Person", IconPainter.Person, Place.Fill.Inset(18));
        Ui.Text(card, "Hello", "Signed in as", Place.Fill.Inset(150, 72, 150, 10), 28f, TextAnchor.UpperLeft, AppTheme.Muted);
        var name = Ui.InputField(card, "DisplayName", Place.Fill.Inset(136, 12, 150, 42), "Your display name", InputContentType.Standard, 64);
        // The field gives up its own fill and outline so that the card shows through. Both
        // NormalOutline and the image's present outline are cleared; a field whose target is not
        // an Image keeps its look.
        if (name.TargetGraphic is Image fieldBg)
        {
            fieldBg.Color = Color.Clear;
            name.NormalOutline = Color.Clear;
            fieldBg.OutlineColor = Color.Clear;
        }
        name.TextComponent!.FontSize = 44f;
        MenuKit.Icon(card, "Pencil", IconPainter.Pencil, Place.Right(56, 150).Inset(0, 38, 0, 38), AppTheme.Muted);
        MenuKit.IconButton(card, "ShareApp", IconPainter.Share, Place.Right(96, 22).Inset(0, 19, 0, 19),
            () => ConcertsTickets.instance?.ShareAppLink(), AppTheme.CardRaised, Color.White, 22f);
        var main = strip.AddComponent<MainScreen>();
        // MainScreen and MetaGameUI hold the same field, so both work on one text.
        main.displaynameField = name;
        ui.displayNameUI = name;
    }

    /// <summary>
    /// One row per bottom button, from left to right; the position is the index that
    /// BuildBottomMenu's highlight compares with. Icons are functions so that creating this static
    /// table paints nothing by itself, and Open takes the ui because the table is not tied to any
    /// one canvas.
    /// </summary>
    static readonly (string Label, Func<Sprite> Icon, Action<MetaGameUI> Open)[] Menu =
    [
        ("Home", () => IconPainter.Home, ui => ui.ShowHome()),
        ("Concerts", () => IconPainter.Ticket, ui => ui.ShowConcerts()),
        ("Tokens", () => IconPainter.Coin, ui => ui.ShowTokensShop()),
        ("Friends", () => IconPainter.Friends, ui => ui.ShowFriendsList()),
        ("Chat", () => IconPainter.Chat, ui => ui.OpenChannels()),
    ];

    static void BuildBottomMenu(Canvas canvas, MetaGameUI ui)
    {
        var bar = Ui.Panel(canvas, "BottomMenu", Place.Bottom(AppTheme.BottomMenuHeight), AppTheme.Stage, 0f);
        Ui.Panel(bar, "Rule", Place.Top(2), AppTheme.Line, 0f).RaycastTarget = false;
        var row = AppTheme.Column(bar, "Buttons", Place.Fill);
        // Each button gets an equal share of the width: with five rows w is 0.2, and the third
        // spans 0.4 to 0.6.
        float w = 1f / Menu.Length;
        var labels = new List<Text>();
        for (int i = 0; i < Menu.Length; i++)
        {
            // Declared inside the loop, so each click handler captures its own open; looking the
            // row up by a captured i would leave every handler with the final count.
            var (label, icon, open) = Menu[i];
            var bg = Ui.Panel(row, label + "Button", Place.Fraction(i * w, 0, (i + 1) * w, 1).Inset(10, 22, 10, 18), Color.Clear, 32f);
            MenuKit.Icon(bg, "Icon", icon(), Place.Top(76, 18));
            labels.Add(Ui.Text(bg, "Label", label, Place.Bottom(50, 14), 28f, TextAnchor.MiddleCenter, AppTheme.Muted));
            var b = bg.AddComponent<Button>();
            b.TargetGraphic = bg;
            b.OnClick.AddListener(() => open(ui));
        }
        var menu = bar.AddComponent<BottomMenu>();
        // Runs with the index of the chosen button and repaints all of them, so no earlier
        // selection has to be remembered; an index that matches none, such as -1, leaves all
        // unlit. Labels come from the list filled here, backgrounds from menu.buttons, which this
        // method does not fill, so both must follow Menu's order.
        menu.OnSelected = index =>
        {
            for (int i = 0; i < labels.Count; i++) labels[i].Color = i == index ? Color.White : AppTheme.Muted;
            for (int i = 0; i < menu.buttons.Count; i++)
                if (menu.buttons[i].TargetGraphic is Image bg) bg.Color = i == index ? AppTheme.Violet.WithAlpha(0.22f) : Color.Clear;
        };
    }

    static void BuildSettings(Canvas canvas, MetaGameUI ui)
    {
        // One sheet under the settings button: Escape or a press outside closes both panels.
        var logout = Ui.Panel(canvas, "LogoutPanel", Place.At(new(0, 1), 520, 130, new(300, -AppTheme.TitleBarHeight - 80)), AppTheme.CardRaised, 32f);
        logout.OutlineColor = AppTheme.Line;
        logout.OutlineWidth = 2f;
        var signOut = MenuKit.Secondary(logout, "SignOut", "Sign out", Place.Fill.Inset(16), ui.Logout);
        MenuKit.Icon(signOut, "Icon", IconPainter.Door, Place.Left(60, 30).Inset(0, 26, 0, 26), AppTheme.Glow);
        ui.logoutPannel = logout.SceneObject;
        var sheet = logout.AddComponent<UiScope>();
        sheet.Blocking = false;
        sheet.CloseOnOutsideClick = true;
        sheet.OnCancel = ui.HideSettings;

        // A child of the sign-out panel, so one scope covers both and hiding the parent hides this
        // as well. Centred 145 below the parent's bottom edge and 250 tall, it starts 20 under it.
        var avatar = Ui.Panel(logout, "AvatarPanel", Place.At(new(0.5f, 0), 520, 250, new(0, -145)), AppTheme.CardRaised, 32f);
        avatar.OutlineColor = AppTheme.Line;
        avatar.OutlineWidth = 2f;
        // Two buttons of 109 and outer margins of 16 fill the 250 exactly, so a taller button
        // needs a taller panel.
        MenuKit.Secondary(avatar, "ChooseAvatar", "Choose avatar", Place.Top(109, 16).Inset(16, 0, 16, 0), ui.SelectAvatar);
        MenuKit.Secondary(avatar, "MyAvatar", "My avatar", Place.Bottom(109, 16).Inset(16, 0, 16, 0), ui.ShowMyAvatar);
        ui.avatarPannel = avatar.SceneObject;
    }

    static void BuildPlaceholders(RectTransform screens, MetaGameUI ui)
    {
        // This note's text is stored too, so its message can be changed; for the three below only
        // the cards are stored. All four take the same place and would cover one another if shown
        // together.
        var (card, text) = MenuKit.Note(screens, "ComingSoon", IconPainter.Concerts, "Coming soon.", Place.Top(420, 60).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0));
        ui.placeholderScreen = card.SceneObject;
        ui.placeholderText = text;
        ui.CustomizeAvatarScreen = MenuKit.Note(screens, "CustomizeAvatarScreen", IconPainter.Pencil, "Customize your avatar", Place.Top(420, 60).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0)).Card.SceneObject;
        ui.MyAccessoriesScreen = MenuKit.Note(screens, "MyAccessoriesScreen", IconPainter.Gift, "Your accessories", Place.Top(420, 60).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0)).Card.SceneObject;
        ui.MyMovesScreen = MenuKit.Note(screens, "MyMovesScreen", IconPainter.Concerts, "Your dance moves", Place.Top(420, 60).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0)).Card.SceneObject;
        ui.AvatarRAWIMAGE = Ui.Node(screens, "AvatarView", Place.Fill).SceneObject;
        ui.AvatarRAWIMAGE.SetActive(false);
    }

    static void BuildSelectionRoom(Canvas canvas, MetaGameUI ui)
    {
        var (root, card) = MenuKit.Modal(canvas, "SelectionRoom", 940, 900);
        Ui.Text(card, "Title", "Choose your avatar", Place.Top(110, 40), UiTheme.TitleSize, TextAnchor.MiddleCenter);
        var stage = Ui.Image(card, "Stage", Place.Fill.Inset(160, 260, 160, 180), IconPainter.Gradient("stage", AppTheme.CardRaised, AppTheme.Night));
        // Without a viewer in ui.avatarViewer at this moment the stage gets a person icon instead;
        // the choice is made once and not revisited if one is set later.
        if (ui.avatarViewer is AvatarViewer viewer) WardrobeScreens.ShowStudioIn(stage, viewer);
        else MenuKit.Icon(stage, "Person", IconPainter.Person, Place.Fill.Inset(80), AppTheme.Muted);
        var room = root.AddComponent<SelectionRoom>();
        root.AddComponent<SwipeLeftRight>();
        room.buttonLeft = MenuKit.IconButton(card, "Left", IconPainter.Back, Place.At(new(0, 0.55f), 110, 110, new(80, 0)), () => room.Left()).SceneObject;
        room.buttonRight = MenuKit.IconButton(card, "Right", IconPainter.Next, Place.At(new(1, 0.55f), 110, 110, new(-80, 0)), () => room.Right()).SceneObject;
        var scope = root.AddComponent<UiScope>();
        // In the 940-wide card the insets give Close 60 to 460 and Save 480 to 880: equal widths
        // with a gap of 20.
        scope.DefaultButton = MenuKit.Primary(card, "Save", "Save", Place.Bottom(UiTheme.ControlHeight, 40).Inset(480, 0, 60, 0), room.SaveAvatar);
        scope.CancelButton = MenuKit.Secondary(card, "Close", "Close", Place.Bottom(UiTheme.ControlHeight, 40).Inset(60, 0, 480, 0), room.Close);
    }

    static void BuildLoadingOverlay(Canvas canvas, MetaGameUI ui)
    {
        var (root, card) = MenuKit.Modal(canvas, "AssetsLoading", 900, 560);
        Ui.Text(card, "Title", "Getting your avatar ready", Place.Top(110, 50).Inset(60, 0, 60, 0), 52f, TextAnchor.MiddleCenter);
        Ui.Text(card, "Message", "This screen opens as soon as your avatar has loaded.", Place.Top(110, 160).Inset(60, 0, 60, 0),
            UiTheme.SmallSize, TextAnchor.UpperCenter, AppTheme.Muted);
        var slider = Ui.Slider(card, "Progress", Place.Top(90, 290).Inset(60, 0, 60, 0));
        // The slider only displays progress, so input is off; the white disabled tint keeps it
        // from looking greyed out.
        slider.Interactable = false;
        slider.DisabledTint = Color.White;
        // Hide is also the scope's cancel button, so cancelling and pressing it both end in
        // HideLoadingScreen.
        root.AddComponent<UiScope>().CancelButton = MenuKit.Secondary(card, "Hide", "Hide", Place.Bottom(110, 40).Inset(260, 0, 260, 0), ui.HideLoadingScreen);
        ui.assetsLoadingScreen = root.SceneObject;
    }
}
