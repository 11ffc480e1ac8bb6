/*
 * Lists the purchased concerts, latest start first, and binds each row's buttons to joining or
 * sharing. FillList rebuilds venuesList from the registry, and the row handlers use indexes into
 * that list. A finished share link is left in tl, msg and lk, and OnFrame passes it to Game.Share
 * once show is set.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The concerts screen: the concerts the user holds a ticket for, and their room lists.</summary>
public sealed class ConcertsManager : ConcertListScreen<ConcertsManager>
{
    public ScrollList? list;
    public string tl = "", msg = "", lk = "";
    public volatile bool show;

    public int pendingRoomIndex => rooms.pendingRoomIndex;

    protected override bool LogsSelection => false;

    protected override void OnFirstFrame()
    {
        CloseRoomList();
        // The list of held tickets is not left open for a user who isn't signed in.
        if (listScreen is { ActiveSelf: true } && !Game.isSignedIn) listScreen.SetActive(false);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!show) return;
        // Cleared before sharing, so each link is shared once.
        show = false;
        Game.Share(tl, msg, lk);
    }

    public override void FillList()
    {
        Log.Info("FillList");
        // Comes before the early return; otherwise OnFrame of the base class would see an unnoted
        // registry version and refill on every frame.
        NoteFilled();
        if (Concerts.venues.Count == 0 || list is null) return;
        loadingRoomsIcon?.SetActive(true);
        venuesList.Clear();
        Log.Info("Game.venues.Count " + Concerts.venues.Count);
        venuesList = ConcertOrder.Arrange(Concerts.venues.Values, v => v.IsPurchased);
        Log.Info("venuesList.Count " + venuesList.Count);
        list.SpacingPercent = 5f;
        list.Fill(venuesList.Count, FillRow);
        emptyNote?.SetActive(venuesList.Count == 0);
    }

    void FillRow(int index, ListRow row)
    {
        var venue = venuesList[index];
        ConcertOrder.FillConcertRow(row, venue);
        ConcertOrder.Bind(row.Button(0), () => Join(index));
        ConcertOrder.Bind(row.Button(1), () => Join(index));
        ConcertOrder.Bind(row.Button(2), () => ShareLink(index));
    }

    public void ShareLink(int index)
    {
        if (index < 0 || index >= venuesList.Count || Game.firebase is not { } wrapper) return;
        wrapper.CreateConcertShareLink(venuesList[index].id, (link, message) =>
        {
            if (link is null) { Game.ShareFailed("Share concert", message); return; }
            tl = "Share concert";
            msg = "Use the link bellow to share this concert with your friends.";
            lk = link;
            // Set last: the write is volatile, so OnFrame sees all three texts once it sees true,
            // even if the callback runs on another thread.
            show = true;
        });
    }

    /// <summary>Opens the room list of <paramref name="concertId"/> (a received concert link).</summary>
    public void GoToConcert(string concertId)
    {
        // Looks in the whole registry, so a linked concert needn't be in the purchased list.
        if (Concerts.venues.TryGetValue(concertId, out var venue)) Join(venue);
        else Game.Show("Concerts", "No concert " + concertId + " found!");
    }
}
