/*
 * Builds the concert screens and hands their controls to two components placed on the shared
 * screens node: ConcertsTickets runs the home screen and ConcertsManager the list of held tickets.
 * Each also gets a room panel of its own from BuildRoomPanel, and both concert lists come from
 * ConcertList, with or without prices. The code here creates layout and wiring; the rows' buttons
 * get no click handler while they are built. Row parts are reached by slot number in creation
 * order, so the order of calls inside a row builder is part of the contract with the components.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The home screen's concert strip and ticket list, the concerts screen and the two room lists.</summary>
public static class ConcertScreens
{
    /// <summary>
    /// The picture is 230 wide with insets of 20 above and below, so this height makes it square
    /// (270 - 40 = 230). Changing the height alone distorts that area and shifts the right column's
    /// spacing.
    /// </summary>
    const float RowHeight = 270f;
    // Centres of BUY (84 high) and share (76 high) in a priced row: 40 units apart edge to edge.
    const float ActionY = 170f, ShareY = 50f;

    public static void Build(RectTransform screens)
    {
        // Created before BuildHome, which fills its fields and binds the tab and redeem buttons to
        // its methods.
        var tickets = screens.AddComponent<ConcertsTickets>();
        BuildHome(screens, tickets);
        var (panel, list, header, spinner) = BuildRoomPanel(screens, "TicketRooms");
        tickets.roomListPannel = panel;
        tickets.concertRoomList = list;
        tickets.concertHeader = header;
        tickets.loadingRoomsIcon = spinner;

        var concerts = screens.AddComponent<ConcertsManager>();
        var screen = Ui.Node(screens, "ConcertsScreen", Place.Fill);
        Ui.Text(screen, "Heading", "Your tickets", Place.Top(80, 30).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0), 44f, TextAnchor.MiddleLeft);
        concerts.listScreen = screen.SceneObject;
        concerts.list = ConcertList(screen, "ConcertList", Place.Fill.Inset(AppTheme.Edge, 20, AppTheme.Edge, 130), withPrice: false);
        concerts.emptyNote = MenuKit.Note(screen, "NoTickets", IconPainter.Ticket,
            "No tickets yet. Buy one on the home screen, or redeem a promo code.", Place.Top(400, 140).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0)).Card.SceneObject;
        concerts.emptyNote.SetActive(false);
        // A second, separate panel: the two components do not share a room list, header or
        // spinner, so filling one leaves the other untouched.
        var (panel2, list2, header2, spinner2) = BuildRoomPanel(screens, "ConcertRooms");
        concerts.roomListPannel = panel2;
        concerts.concertRoomList = list2;
        concerts.concertHeader = header2;
        concerts.loadingRoomsIcon = spinner2;
    }

    static void BuildHome(RectTransform screens, ConcertsTickets tickets)
    {
        var home = Ui.Node(screens, "HomeScreen", Place.Fill);
        tickets.listScreen = home.SceneObject;

        // Home is stacked by fixed distances from the top: heading 14 to 84, strip 90 to 460, tabs
        // 470 to 570, ticket list from 600. Resizing one block means moving those below it.
        Ui.Text(home, "StripHeading", "Featured concerts", Place.Top(70, 14).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0), 40f, TextAnchor.MiddleLeft);
        tickets.HorizScrollList = BuildStrip(home);

        // The right inset of 300 leaves room for the Redeem button, which shares this band and
        // spans 280 to 40 from the right edge.
        var tabs = Ui.Panel(home, "Tabs", Place.Top(100, 470).Inset(AppTheme.Edge, 0, 300, 0), AppTheme.Card, 999f);
        var forSale = Tab(tabs, "ForSale", "For sale", Place.Fraction(0, 0, 0.5f, 1).Inset(8), tickets.SelectPurchaseTicket);
        var all = Tab(tabs, "AllConcerts", "All concerts", Place.Fraction(0.5f, 0, 1, 1).Inset(8), tickets.SelectMyTicket);
        // The order matches the index that OnTabChanged receives: 0 is the "For sale" tab, 1 is
        // "All concerts".
        tickets.tabMarks = [forSale.Mark.SceneObject, all.Mark.SceneObject];
        // Recolours both labels on each call, so the tab left behind is dimmed as well. Until the
        // first call both labels keep the muted colour they were built with.
        tickets.OnTabChanged = i =>
        {
            forSale.Label.Color = i == 0 ? Color.White : AppTheme.Muted;
            all.Label.Color = i == 1 ? Color.White : AppTheme.Muted;
        };
        var redeem = MenuKit.Secondary(home, "Redeem", "Redeem", Place.At(new(1, 1), 240, 100, new(-AppTheme.Edge - 120, -520)), tickets.SelectPromoCodes);
        MenuKit.Icon(redeem, "Icon", IconPainter.Gift, Place.Left(52, 22).Inset(0, 26, 0, 26), AppTheme.Gold);
        // Moves the label's left edge to 70 to make room for the gift icon. The lookup is by child
        // name: a button without a "Label" child would stop the build here with a null reference.
        redeem.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<RectTransform>()!.Set(new(0, 0), new(1, 1), new(70, 8), new(-16, -8));

        tickets.VertScrollList = ConcertList(home, "TicketList", Place.Fill.Inset(AppTheme.Edge, 20, AppTheme.Edge, 600), withPrice: true);
        tickets.loadingIcon = Ui.ProgressRing(home, "Loading", Place.At(new(0.5f, 0.35f), 110, 110), 12f, AppTheme.Glow, 0.3f).SceneObject;
        tickets.loadingIcon.AddComponent<ChasingRing>();
        tickets.emptyNote = MenuKit.Note(home, "NothingForSale", IconPainter.Ticket, "You hold a ticket for every concert on sale.",
            Place.Top(360, 620).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0)).Card.SceneObject;
        tickets.emptyNote.SetActive(false);
    }

    /// <summary>
    /// Makes one tab from a clear, clickable panel with a mark and a label inside. The mark and
    /// label are returned because the selected look is changed through them; the button itself
    /// stays wired to onClick.
    /// </summary>
    static (Image Mark, Text Label) Tab(UiParent tabs, string name, string label, Place place, Action onClick)
    {
        var bg = Ui.Panel(tabs, name, place, Color.Clear, 999f);
        // Comes before the label so that the violet fill lies behind the text, and takes no
        // pointer so that presses go to the tab's own panel.
        var mark = Ui.Panel(bg, "Mark", Place.Fill, AppTheme.Violet, 999f);
        mark.RaycastTarget = false;
        var text = Ui.Text(bg, "Label", label, Place.Fill, 34f, TextAnchor.MiddleCenter, AppTheme.Muted);
        var b = bg.AddComponent<Button>();
        b.TargetGraphic = bg;
        b.OnClick.AddListener(onClick);
        return (mark, text);
    }

    /// <summary>
    /// Builds the scrolling strip as a masked view, a content node and a single item that serves as
    /// the template.
    /// </summary>
    static HorizontalHeader BuildStrip(RectTransform home)
    {
        var view = Ui.Panel(home, "ConcertStrip", Place.Top(370, 90), Color.Clear, 0f);
        // Clips items that stick out of the strip's view while they move sideways.
        view.AddComponent<RectMask>();
        var content = Ui.Node(view, "Content", Place.Fill);
        // This width and strip.itemWidth below are the same 300 and have to change together, or
        // the items would overlap or leave gaps.
        var item = Ui.Panel(content, "Item", Place.Left(300), AppTheme.Card, 36f);
        item.RaycastTarget = false;
        // Slots: pictures 0 and 1 the placeholder, 2 the concert's picture over it; text 0 the name; button 0 over all of it.
        Ui.Image(item, "Placeholder", Place.Fill.Inset(14, 90, 14, 14), IconPainter.Gradient("strip", AppTheme.Violet, AppTheme.Glow));
        MenuKit.Icon(item, "Note", IconPainter.Concerts, Place.Fill.Inset(84, 160, 84, 84), Color.White.WithAlpha(0.85f));
        var picture = Ui.Image(item, "Picture", Place.Fill.Inset(14, 90, 14, 14));
        // Off until there is a picture to show; meanwhile the gradient and its note icon are
        // visible in the same place.
        picture.Enabled = false;
        var name = Ui.Text(item, "Name", "", Place.Bottom(80, 8).Inset(20, 0, 20, 0), 30f, TextAnchor.MiddleCenter, Color.White);
        name.BestFit = true;
        name.MinFontSize = 20f;
        // Created last so that it covers the whole item, making the name and the picture part of
        // one press area.
        var hit = Ui.Panel(item, "Open", Place.Fill, Color.Clear, 36f);
        var b = hit.AddComponent<Button>();
        b.TargetGraphic = hit;
        item.AddComponent<ListRow>();
        var strip = view.AddComponent<HorizontalHeader>();
        strip.content = content;
        strip.itemTemplate = item.SceneObject;
        strip.itemWidth = 300f;
        // The item is only a pattern, so it is switched off once the strip has it and does not
        // appear as an empty card.
        item.SceneObject.SetActive(false);
        return strip;
    }

    /// <summary>
    /// A concert list. Row slots: pictures 0 placeholder, 1 its note, 2 the concert's picture; texts 0 name,
    /// 1 description, 2 time left, 3 start, 4 price, 5 action; buttons 0 the row, 1 the action, 2 share.
    /// </summary>
    static ScrollList ConcertList(UiParent parent, string name, Place place, bool withPrice) =>
        Ui.ScrollList(parent, name, place, RowHeight, row =>
        {
            // The card is an image on the row itself, not a child, so it is not among the numbered
            // picture slots.
            var bg = row.AddComponent<Image>();
            bg.Color = AppTheme.Card;
            bg.CornerRadius = 36f;
            var placeholder = Ui.Image(row, "Placeholder", Place.Left(230, 20).Inset(0, 20, 0, 20), IconPainter.Gradient("row", AppTheme.Violet, AppTheme.Glow));
            MenuKit.Icon(row, "Note", IconPainter.Concerts, Place.Left(120, 75).Inset(0, 75, 0, 75), Color.White.WithAlpha(0.85f));
            var picture = Ui.Image(row, "Picture", Place.Left(230, 20).Inset(0, 20, 0, 20));
            // Stays off while a concert has no picture, leaving the placeholder of the same size
            // showing.
            picture.Enabled = false;
            _ = placeholder;
            // Width kept free for the right column, whose controls centre on half of it: 125 with
            // a price, 60 without. A 200-wide BUY button thus has 25 on each side, and a 90-wide
            // arrow has 15.
            float right = withPrice ? 250f : 120f;
            var title = Ui.Text(row, "Name", "", Place.Top(60, 22).Inset(275, 0, right, 0), 40f, TextAnchor.MiddleLeft, Color.White);
            title.BestFit = true;
            title.MinFontSize = 28f;
            Ui.Text(row, "Description", "", Place.Top(80, 84).Inset(275, 0, right, 0), 28f, TextAnchor.UpperLeft, AppTheme.Muted).LineSpacing = 0.95f;
            // Spans 275 to 445 across and 22 to 78 from the bottom. The start text begins at 470
            // in the same band, so the two read as one line.
            MenuKit.Pill(row, "TimeLeft", "", Place.At(new(0, 0), 170, 56, new(360, 50)), AppTheme.Glow.WithAlpha(0.9f), Color.White, 28f);
            Ui.Text(row, "Start", "", Place.Bottom(56, 22).Inset(470, 0, right - 10, 0), 26f, TextAnchor.MiddleLeft, AppTheme.Muted);

            // Stops where the right column begins, so pressing the action or share button does not
            // also land on the row's open button.
            var open = Ui.Panel(row, "Open", Place.Fill.Inset(0, 0, right, 0), Color.Clear, 36f);
            open.AddComponent<Button>().TargetGraphic = open;
            if (withPrice)
            {
                // Price, BUY and share stacked in the right column with a clear gap, so a press meant for
                // one never lands on the other.
                Ui.Text(row, "Price", "", Place.At(new(1, 1), 210, 50, new(-125, -34)), 32f, TextAnchor.MiddleCenter, AppTheme.Gold);
                // The button carries no caption; the text for it is the separate ActionLabel laid
                // over the same rectangle, which puts it in a text slot of the row.
                Ui.Button(row, "Action", "", Place.At(new(1, 0), 200, 84, new(-125, ActionY)), null, AppTheme.Violet);
                Ui.Text(row, "ActionLabel", "", Place.At(new(1, 0), 200, 84, new(-125, ActionY)), 34f, TextAnchor.MiddleCenter, Color.White);
            }
            else
            {
                // Nothing is meant to be read here: the 1 x 1 text keeps the price's slot, so the
                // slots after it have the same numbers in both kinds of list. The ActionLabel
                // below does the same for the action's text.
                Ui.Text(row, "Price", "", Place.At(new(1, 1), 1, 1, new(-60, -40)), 1f);
                var action = MenuKit.IconButton(row, "Action", IconPainter.Next, Place.At(new(1, 0.5f), 90, 90, new(-60, 30)), null, AppTheme.Violet);
                _ = action;
                Ui.Text(row, "ActionLabel", "", Place.At(new(1, 1), 1, 1, new(-60, -40)), 1f);
            }
            // Without a price the arrow covers 120 to 210 from the bottom and share 18 to 94,
            // which leaves 26 between them.
            MenuKit.IconButton(row, "Share", IconPainter.Share, Place.At(new(1, 0), 76, 76, new(withPrice ? -125 : -60, withPrice ? ShareY : 56)), null, AppTheme.CardRaised, Color.White, 20f);
        }, 5f);

    /// <summary>A room list: the concert header, the spinner and the rooms.</summary>
    static (SceneObject Panel, ScrollList List, ConcertHeader Header, SceneObject Spinner) BuildRoomPanel(RectTransform screens, string name)
    {
        var panel = Ui.Node(screens, name, Place.Fill);
        var headerBg = Ui.Panel(panel, "ConcertHeader", Place.Top(470, 20).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0), AppTheme.Card, 40f);
        headerBg.RaycastTarget = false;
        var banner = Ui.Image(headerBg, "Banner", Place.Top(250, 0), IconPainter.Gradient("banner", AppTheme.Violet, AppTheme.Stage), preserveAspect: true);
        // A pill behind the remaining time, spanning 40 to 220; the start date begins at 240 on
        // the same line.
        var back = Ui.Panel(headerBg, "Back", Place.At(new(0, 1), 180, 60, new(130, -290)), AppTheme.CardRaised, 999f);
        back.RaycastTarget = false;
        var title = Ui.Text(headerBg, "Title", "", Place.Top(70, 340).Inset(36, 0, 36, 0), 46f, TextAnchor.MiddleLeft, Color.White);
        title.BestFit = true;
        var description = Ui.Text(headerBg, "Description", "", Place.Top(60, 410).Inset(36, 0, 36, 0), 28f, TextAnchor.UpperLeft, AppTheme.Muted);
        description.VerticalOverflow = VerticalWrapMode.Truncate;
        // A child of the pill, so it moves and hides together with it.
        var remain = Ui.Text(back, "RemainTime", "", Place.Fill, 30f, TextAnchor.MiddleCenter, Color.White);
        var start = Ui.Text(headerBg, "StartDate", "", Place.At(new(0, 1), 600, 60, new(540, -290)), 30f, TextAnchor.MiddleLeft, AppTheme.Muted);
        var header = headerBg.AddComponent<ConcertHeader>();
        header.banner = banner;
        header.back = back;
        header.title = title;
        header.description = description;
        header.remainTime = remain;
        header.startDate = start;

        Ui.Text(panel, "RoomsHeading", "Rooms", Place.Top(70, 510).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0), 40f, TextAnchor.MiddleLeft);
        var spinner = Ui.ProgressRing(panel, "LoadingRooms", Place.At(new(0.5f, 0.3f), 110, 110), 12f, AppTheme.Glow, 0.3f);
        spinner.AddComponent<ChasingRing>();
        // Rows are 180 high, so insets of 30 make the badge 120 x 120 and insets of 55 make the
        // door icon 70 x 70, both centred on x = 90. The three texts stop 300 from the right, just
        // short of the join button, which begins at 290.
        var list = Ui.ScrollList(panel, "RoomList", Place.Fill.Inset(AppTheme.Edge, 20, AppTheme.Edge, 600), 180f, row =>
        {
            var bg = row.AddComponent<Image>();
            bg.Color = AppTheme.Card;
            bg.CornerRadius = 32f;
            // Slots: pictures 0-3 decoration, 4 the join arrow; texts 0-3; button 0 join.
            var badge = Ui.Panel(row, "Badge", Place.Left(120, 30).Inset(0, 30, 0, 30), AppTheme.CardRaised, 999f);
            badge.RaycastTarget = false;
            MenuKit.Icon(row, "DoorIcon", IconPainter.Door, Place.Left(70, 55).Inset(0, 55, 0, 55), AppTheme.Glow);
            MenuKit.Icon(row, "PeopleIcon", IconPainter.Person, Place.At(new(0, 0.5f), 36, 36, new(200, -10)), AppTheme.Muted);
            MenuKit.Icon(row, "FriendsIcon", IconPainter.Friends, Place.At(new(0, 0.5f), 36, 36, new(200, -56)), AppTheme.Muted);
            Ui.Text(row, "Room", "", Place.Top(60, 20).Inset(180, 0, 300, 0), 40f, TextAnchor.MiddleLeft, Color.White);
            Ui.Text(row, "Public", "", Place.Fill.Inset(230, 74, 300, 70), 28f, TextAnchor.MiddleLeft, AppTheme.Muted);
            Ui.Text(row, "Friends", "", Place.Fill.Inset(230, 28, 300, 116), 28f, TextAnchor.MiddleLeft, AppTheme.Muted);
            Ui.Button(row, "Join", "", Place.At(new(1, 0.5f), 260, 96, new(-160, 0)), null, AppTheme.Violet);
            // Narrower than the button and 20 further left, so the caption is centred in the part
            // the arrow leaves free.
            Ui.Text(row, "JoinLabel", "", Place.At(new(1, 0.5f), 220, 96, new(-180, 0)), 32f, TextAnchor.MiddleCenter, Color.White);
            MenuKit.Icon(row, "JoinArrow", IconPainter.Next, Place.At(new(1, 0.5f), 40, 40, new(-56, 0)));
        }, 6f);
        return (panel.SceneObject, list, header, spinner.SceneObject);
    }
}
