/*
 * Builds the concert rows of the home screen and runs what their buttons start. FillList filters
 * and arranges Concerts.venues into venuesList, and FillRow then draws each row from that list by
 * index, so the list has to be assigned before the rows are filled. Changing tabs only sets
 * tabIndex and the marks; a FillList call must follow to change the rows. Share requests answer
 * through callbacks, which leave their texts in fields and raise a flag that OnFrame turns into a
 * dialog.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The home screen's concert list: tickets for sale (tab 0) or every concert (tab 1), with the strip of all
/// concerts above it, buying, promo codes and share links.
/// </summary>
public sealed class ConcertsTickets : ConcertListScreen<ConcertsTickets>
{
    public SceneObject? loadingIcon;
    public List<SceneObject> tabMarks = new();
    public ScrollList? VertScrollList;
    public HorizontalHeader? HorizScrollList;
    public string concertTitle = "", concertMsg = "", concertLink = "";
    /// <summary>
    /// Raised last by the link callback, after the three texts. Being volatile, it makes those
    /// texts visible to the frame that sees it true, even when the callback runs on another thread.
    /// </summary>
    public volatile bool show;
    public string appTitle = "", appMsg = "", appShortLink = "";
    public volatile bool showAppLink;

    int tabIndex = 1;

    /// <summary>0: tickets for sale; 1: every concert. Setting it lights exactly that tab's mark.</summary>
    public int TabIndex
    {
        get => tabIndex;
        set
        {
            tabIndex = value;
            for (int i = 0; i < tabMarks.Count; i++) tabMarks[i]?.SetActive(i == value);
            OnTabChanged?.Invoke(value);
        }
    }

    /// <summary>Lets the tab labels follow the selection.</summary>
    public Action<int>? OnTabChanged { get; set; }

    protected override bool LogsSelection => true;

    protected override void OnFirstFrame()
    {
        // The field already starts at 1, but only the setter lights the mark and raises
        // OnTabChanged. No rows are filled here.
        TabIndex = 1;
        CloseRoomList();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // One dialog a frame, the concert's first.
        if (show)
        {
            // Lowered before sharing, so a link that arrives while Share runs raises it again and
            // gets its own dialog on a later frame.
            show = false;
            Game.Share(concertTitle, concertMsg, concertLink);
        }
        else if (showAppLink)
        {
            showAppLink = false;
            Game.Share(appTitle, appMsg, appShortLink);
        }
    }

    public void SelectPurchaseTicket()
    {
        TabIndex = 0;
        FillList();
    }

    public void SelectMyTicket()
    {
        TabIndex = 1;
        FillList();
    }

    public override void FillList()
    {
        Log.Info("FillList");
        NoteFilled();
        // With no concerts loaded, the rows, the empty note and the header strip all stay as they
        // were.
        if (Concerts.venues.Count == 0 || VertScrollList is null) return;
        loadingRoomsIcon?.SetActive(true);
        loadingIcon?.SetActive(false);
        venuesList.Clear();
        Log.Info("Game.venues.Count " + Concerts.venues.Count);
        // Tab 0 keeps concerts with no stream address and a tierId above zero. One with tierId 0
        // and no stream address therefore shows only under tab 1.
        Func<Venue, bool> filter = tabIndex == 0 ? v => !v.IsPurchased && v.CanPurchase : _ => true;
        venuesList = ConcertOrder.Arrange(Concerts.venues.Values, filter);
        Log.Info("venuesList.Count " + venuesList.Count);
        VertScrollList.SpacingPercent = 5f;
        VertScrollList.Fill(venuesList.Count, FillRow);
        emptyNote?.SetActive(venuesList.Count == 0);
        HorizScrollList?.FillHeaderList(5f);
    }

    void FillRow(int index, ListRow row)
    {
        var venue = venuesList[index];
        ConcertOrder.FillConcertRow(row, venue);
        // Stays null when the concert is neither held nor for sale; button 1 is then hidden and
        // the price and label are blank.
        Action? action = null;
        string price = "", label = "";
        if (venue.IsPurchased)
        {
            action = () => Join(index);
            label = "ROOMS";
            price = "Ticket";
        }
        else if (venue.CanPurchase)
        {
            action = () => Buy(index);
            price = InAppConfig.GetTicketDisplayPrice(venue.tierId, InAppConfig.DefaultTicketPrice(venue.price));
            label = "BUY";
        }
        ConcertOrder.Bind(row.Button(0), action);
        ConcertOrder.Bind(row.Button(1), action);
        row.Button(1).SceneObject.SetActive(action is not null);
        row.Text(4).Value = price;
        row.Text(5).Value = label;
        ConcertOrder.Bind(row.Button(2), () => ShareLink(index));
    }

    public void Buy(int index)
    {
        // The row captured its index when it was filled, so an index past the end of a list that
        // has since shrunk is ignored.
        if (index >= 0 && index < venuesList.Count) Buy(venuesList[index]);
    }

    public void Buy(Venue venue)
    {
        var product = InAppConfig.GetTicketId(venue.tierId);
        Log.Info("Go buy " + product);
        // Shown before the manager is looked for, which is why the branch without a manager has to
        // close it again.
        WaitProgress.instance?.Show("Ticket Purchase", "Please, wait while we are processing your concert ticket purchase request.");
        if (InAppPurchaseManager.instance.Exists()) InAppPurchaseManager.instance.BuyTicket(venue, product, OnTicketPurchaseDone);
        else
        {
            WaitProgress.instance?.Close();
            Game.Show("Purchase Error", "Purchase do not proceed because the following error: PurchasingUnavailable");
        }
    }

    public void OnTicketPurchaseDone(bool succeed)
    {
        // Both ticket purchases and promo codes end here. A failure leaves the tab and rows
        // untouched.
        if (!succeed) return;
        // Set before FillList, whose filter reads it: a ticket now held would be left out under
        // tab 0.
        TabIndex = 1;
        UserManager.instance?.LoadAllConcerts();
        FillList();
    }

    public void SelectPromoCodes()
    {
        PromoCodeMessage.instance?.Show("Redeem your code",
            "If you received a promo code, type or paste it below and press Redeem. We will validate your code and your corresponding tickets added to your tickets session.",
            CheckPromoCode);
    }

    public void CheckPromoCode(string code)
    {
        if (code == "") return;
        Log.Info("Go check " + code);
        if (InAppPurchaseManager.instance.Exists()) InAppPurchaseManager.instance.CheckPromoCode(code, OnTicketPurchaseDone);
    }

    public void ShareLink(int index)
    {
        if (index < 0 || index >= venuesList.Count) return;
        // Passes the id, not the index, so refilling the list while the link is being made cannot
        // change which concert is shared.
        ShareConcert(venuesList[index].id);
    }

    public void ShareConcert(string concertId)
    {
        if (Game.firebase is not { } wrapper) return;
        // A null link means failure, and message then goes to the failure dialog. There is one
        // slot for the texts, so a second link arriving before the next frame replaces the first.
        wrapper.CreateConcertShareLink(concertId, (link, message) =>
        {
            if (link is null) { Game.ShareFailed("Share concert", message); return; }
            concertTitle = "Share concert";
            concertMsg = "Use the link bellow to share this concert with your friends.";
            concertLink = link;
            show = true;
        });
    }

    public void ShareAppLink()
    {
        if (Game.firebase is not { } wrapper) return;
        // Uses its own texts and flag, so a concert link and an app link can wait together;
        // OnFrame shows the app's one frame later.
        wrapper.CreateAppShareLink((link, message) =>
        {
            if (link is null) { Game.ShareFailed("Share Orvane App", message); return; }
            appTitle = "Share Orvane App";
            appMsg = "Use the link bellow to share Orvan App with your friends.";
            appShortLink = link;
            showAppLink = true;
        });
    }

    public void GoToConcert(string concertId)
    {
        // Looks among all loaded concerts by id rather than in venuesList, so a concert the
        // current tab filters out can still be joined.
        if (Concerts.venues.TryGetValue(concertId, out var venue)) Join(venue);
        else Game.Show("Concerts", "No concert " + concertId + " found!");
    }
}
