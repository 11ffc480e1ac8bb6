/*
 * Shows the rooms of one concert and passes the chosen one to JoinVenue. Join records the venue,
 * empties the old rows and calls CheckRooms, which opens the panel and asks the server;
 * ProcessRoomsList later fills the rows from the answer. A row's button calls JoinRoom, which
 * either hands over the room id or, while avatars are loading, stores the index for LateJoinRoom.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// A concert's room list, as both concert lists show it: the header, the spinner, the rooms the backend
/// reports and joining one (held back until the avatars have loaded).
/// </summary>
public sealed class RoomList
{
    public SceneObject? roomListPannel;
    public ScrollList? concertRoomList;
    public ConcertHeader? concertHeader;
    public SceneObject? loadingRoomsIcon;
    public List<ConcertRoom> roomsList = new();
    public int pendingRoomIndex = -1;

    /// <summary>The concert whose rooms are shown.</summary>
    public Venue? venue;

    /// <summary>Where a chosen room goes: the venue presence, once it exists.</summary>
    public static Action<string>? JoinVenue { get; set; }

    public bool IsOpen => roomListPannel is { ActiveSelf: true };

    public void Join(Venue venue, bool logSelection)
    {
        // Set before the request, because ProcessRoomsList compares the answer's concert id with
        // it.
        this.venue = venue;
        concertHeader?.Fill(venue);
        // Data and rows are emptied together, so the previous concert's rooms are not on show
        // while the new answer is awaited.
        roomsList.Clear();
        concertRoomList?.Fill(0, (_, _) => { });
        if (logSelection) Log.Info("Selected venue: " + venue.id);
        CheckRooms(venue.id);
    }

    public void CheckRooms(string concertId)
    {
        MetaGameUI.instance?.OnEnterScreen(MusicScreen.rooms, keep: false);
        Open();
        Game.Track?.ViewConcert(concertId);
        // Turned on before the request, so that even an answer delivered during the call switches
        // it off afterwards.
        loadingRoomsIcon?.SetActive(true);
        Game.Server?.GetConcertRoomsList(concertId, answer => ProcessRoomsList(concertId, answer));
    }

    public void Open() => roomListPannel?.SetActive(true);

    public void Close() => roomListPannel?.SetActive(false);

    void ProcessRoomsList(string concertId, string answer)
    {
        Log.Info("ProcessRoomsList: " + answer);
        // If concert A is opened and then B, A's late answer stops here and the spinner keeps
        // turning for B.
        if (venue?.id != concertId) return; // an answer for a concert no longer shown
        ConcertRooms rooms;
        try
        {
            rooms = JsonRecord.FromJson<ConcertRooms>(answer);
        }
        catch (JsonRecordException e)
        {
            Log.Error("ProcessRoomsList error: " + e.Message);
            return;
        }
        loadingRoomsIcon?.SetActive(false);
        // A missing list counts as no rooms, and null entries are dropped because FillRoomRow
        // reads each room without a check.
        roomsList = (rooms.rooms ?? []).Where(r => r is not null).ToList();
        Log.Info("roomsList.Count " + roomsList.Count);
        concertRoomList?.Fill(roomsList.Count, FillRoomRow);
    }

    void FillRoomRow(int index, ListRow row)
    {
        var room = roomsList[index];
        row.Text(0).Value = "Room: " + room.RoomTag;
        row.Text(1).Value = "Public: " + room.members + " of 50 people";
        row.Text(2).Value = "Friends: " + NPCs.CountFriends(room.audience) + " people";
        var join = row.Button(0);
        // The backend's canJoin alone decides this; the member count and the 50 in the text above
        // play no part.
        if (room.canJoin)
        {
            row.Text(3).Value = "JOIN ROOM";
            ConcertOrder.Bind(join, () => JoinRoom(index));
            row.Picture(4).Enabled = true;
        }
        else
        {
            row.Text(3).Value = "FULL ROOM";
            ConcertOrder.Bind(join, null);
            row.Picture(4).Enabled = false;
        }
    }

    public void JoinRoom(int index)
    {
        // Only an existing MetaGameUI whose avatars are not loaded causes a wait; with no instance
        // the join goes straight on.
        if (MetaGameUI.instance is { avatarsLoaded: false } ui)
        {
            pendingRoomIndex = index;
            ui.WaitToJoinRoom(LateJoinRoom);
            return;
        }
        // Checked after the waiting branch, so an index stored there is checked by LateJoinRoom
        // instead.
        if (index < 0 || index >= roomsList.Count) return;
        Log.Info("JoinRoom: " + index);
        var roomId = roomsList[index].roomId;
        if (JoinVenue is { } join) join(roomId);
        else Log.Info("JoinVenue " + roomId + ": the venue is not available in this build");
    }

    public void LateJoinRoom()
    {
        if (pendingRoomIndex < 0 || pendingRoomIndex >= roomsList.Count) return;
        // Goes through JoinRoom again, so the avatar check is repeated before the room id is
        // handed over.
        JoinRoom(pendingRoomIndex);
    }
}
