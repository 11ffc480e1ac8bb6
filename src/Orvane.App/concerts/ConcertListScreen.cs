using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// What the two concert lists share: the list screen, its room list, the refill whenever the registry
/// changes or a concert picture arrives, and joining a listed concert.
/// </summary>
public abstract class ConcertListScreen<T> : SceneSingleton<T> where T : ConcertListScreen<T>
{
    public SceneObject? listScreen;
    public SceneObject? emptyNote;
    public RoomList rooms = new();
    public List<Venue> venuesList = new();

    public SceneObject? roomListPannel { get => rooms.roomListPannel; set => rooms.roomListPannel = value; }
    public ScrollList? concertRoomList { get => rooms.concertRoomList; set => rooms.concertRoomList = value; }
    public ConcertHeader? concertHeader { get => rooms.concertHeader; set => rooms.concertHeader = value; }
    public SceneObject? loadingRoomsIcon { get => rooms.loadingRoomsIcon; set => rooms.loadingRoomsIcon = value; }
    public List<ConcertRoom> roomsList => rooms.roomsList;

    int filledFor;

    /// <summary>Whether the room list logs the viewed concert to analytics when a concert is joined.</summary>
    protected abstract bool LogsSelection { get; }

    public abstract void FillList();

    protected override void OnSingletonCreated() =>
        ManageAWS.WhenUp(this, server => server.OnNewConcertLoaded.AddListener(this, RefillIfShown));

    // A hidden list catches up from the registry when it is shown again (OnFrame).
    void RefillIfShown()
    {
        if (IsActiveAndEnabled) FillList();
    }

    /// <summary>Concert records can arrive without pictures, so an open list also follows the registry itself.</summary>
    protected override void OnFrame()
    {
        if (IsListOpen && ConcertOrder.RegistryVersion() != filledFor) FillList();
    }

    /// <summary>Call at the start of <see cref="FillList"/>.</summary>
    protected void NoteFilled() => filledFor = ConcertOrder.RegistryVersion();

    public bool IsListOpen => listScreen is { ActiveSelf: true };
    public void OpenConcertsList() => listScreen?.SetActive(true);
    public void CloseConcertsList() => listScreen?.SetActive(false);

    public void Join(int index)
    {
        if (index >= 0 && index < venuesList.Count) Join(venuesList[index]);
    }

    public void Join(Venue venue) => rooms.Join(venue, logSelection: LogsSelection);

    public void CheckRooms(string concertId) => rooms.CheckRooms(concertId);
    public void OpenRoomList() => rooms.Open();
    public void CloseRoomList() => rooms.Close();
    public void JoinRoom(int index) => rooms.JoinRoom(index);
    public void LateJoinRoom() => rooms.LateJoinRoom();
}
