using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The concerts screen: the concerts the user holds a ticket for, and their room lists.</summary>
public sealed class ConcertsManager : SceneSingleton<ConcertsManager>
{
    public SceneObject? listScreen;
    public ScrollList? list;
    public SceneObject? emptyNote;
    public RoomList rooms = new();
    public List<Venue> venuesList = new();
    public string tl = "", msg = "", lk = "";
    public volatile bool show;

    public SceneObject? roomListPannel { get => rooms.roomListPannel; set => rooms.roomListPannel = value; }
    public ScrollList? concertRoomList { get => rooms.concertRoomList; set => rooms.concertRoomList = value; }
    public ConcertHeader? concertHeader { get => rooms.concertHeader; set => rooms.concertHeader = value; }
    public SceneObject? loadingRoomsIcon { get => rooms.loadingRoomsIcon; set => rooms.loadingRoomsIcon = value; }
    public List<ConcertRoom> roomsList => rooms.roomsList;
    public int pendingRoomIndex => rooms.pendingRoomIndex;

    ManageAWS? subscribed;

    protected override void OnFirstFrame()
    {
        CloseRoomList();
        if (listScreen is { ActiveSelf: true } && !Game.isSignedIn) listScreen.SetActive(false);
    }

    protected override void OnEnabled() => StartRoutine(SubscribeWhenGatewayExists());

    protected override void OnDisabled()
    {
        subscribed?.OnNewConcertLoaded.RemoveListener(FillList);
        subscribed = null;
    }

    System.Collections.IEnumerator SubscribeWhenGatewayExists()
    {
        while (!ManageAWS.instance.Exists()) yield return null;
        subscribed = ManageAWS.instance;
        subscribed.OnNewConcertLoaded.AddListener(FillList);
    }

    int filledFor;

    protected override void OnFrame()
    {
        if (IsListOpen && ConcertOrder.RegistryVersion() != filledFor) FillList();
        if (!show) return;
        show = false;
        Game.Share(tl, msg, lk);
    }

    public bool IsListOpen => listScreen is { ActiveSelf: true };

    public void OpenConcertsList() => listScreen?.SetActive(true);

    public void CloseConcertsList() => listScreen?.SetActive(false);

    public void FillList()
    {
        Log.Info("FillList");
        filledFor = ConcertOrder.RegistryVersion();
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

    public void Join(int index)
    {
        if (index >= 0 && index < venuesList.Count) Join(venuesList[index]);
    }

    public void Join(Venue venue) => rooms.Join(venue, logSelection: false);

    public void CheckRooms(string concertId) => rooms.CheckRooms(concertId);
    public void OpenRoomList() => rooms.Open();
    public void CloseRoomList() => rooms.Close();
    public void JoinRoom(int index) => rooms.JoinRoom(index);
    public void LateJoinRoom() => rooms.LateJoinRoom();

    public void ShareLink(int index)
    {
        if (index < 0 || index >= venuesList.Count || Game.firebase is not { } wrapper) return;
        wrapper.CreateConcertShareLink(venuesList[index].id, (link, message) =>
        {
            if (link is null) { Log.Error(message); return; }
            tl = "Share concert";
            msg = "Use the link bellow to share this concert with your friends.";
            lk = link;
            show = true;
        });
    }

    /// <summary>Opens the room list of <paramref name="concertId"/> (a received concert link).</summary>
    public void GoToConcert(string concertId)
    {
        if (Concerts.venues.TryGetValue(concertId, out var venue)) Join(venue);
        else Game.Show("Concerts", "No concert " + concertId + " found!");
    }
}
