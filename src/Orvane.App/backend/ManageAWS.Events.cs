using Orvane.Engine;

namespace Orvane.App;

/// <summary>The app-wide events: loaded data and the room connection reach the screens through these.</summary>
public sealed partial class ManageAWS
{
    public Signal OnUserLogin { get; private set; } = null!;

    /// <summary>
    /// The user signed out: whatever holds the user's data forgets it. Kept by <see cref="ClearAllEvents"/>, so
    /// no data of the user who left can outlive a screen that cleared the events.
    /// </summary>
    public Signal OnUserLogout { get; private set; } = null!;
    public Signal OnNewConcertLoaded { get; private set; } = null!;
    public Signal OnNewNFTImageLoaded { get; private set; } = null!;
    public Signal OnVenueLoaded { get; private set; } = null!;
    public Signal OnInitialAvatarsLoaded { get; private set; } = null!;

    public Signal OnConnectToServer { get; private set; } = null!;
    public Signal OnConnectToServerFail { get; private set; } = null!;
    public Signal OnDisconnectToServer { get; private set; } = null!;
    public Signal OnDisconnectToServerFail { get; private set; } = null!;

    /// <summary>Creates each event that does not exist yet.</summary>
    void SetupEvents()
    {
        OnUserLogin ??= new Signal();
        OnUserLogout ??= new Signal();
        OnNewConcertLoaded ??= new Signal();
        OnNewNFTImageLoaded ??= new Signal();
        OnVenueLoaded ??= new Signal();
        OnInitialAvatarsLoaded ??= new Signal();
        OnConnectToServer ??= new Signal();
        OnConnectToServerFail ??= new Signal();
        OnDisconnectToServer ??= new Signal();
        OnDisconnectToServerFail ??= new Signal();
        SetupSocketEvents();
    }

    /// <summary>
    /// Drops every listener of the data and room events; those of the four connection events only when
    /// <paramref name="clearConnection"/> is true.
    /// </summary>
    public void ClearAllEvents(bool clearConnection)
    {
        OnUserLogin.RemoveAllListeners();
        OnNewConcertLoaded.RemoveAllListeners();
        OnNewNFTImageLoaded.RemoveAllListeners();
        OnInitialAvatarsLoaded.RemoveAllListeners();
        OnVenueLoaded.RemoveAllListeners();
        ClearSocketEvents(clearConnection);
        if (!clearConnection) return;
        OnConnectToServer.RemoveAllListeners();
        OnConnectToServerFail.RemoveAllListeners();
        OnDisconnectToServer.RemoveAllListeners();
        OnDisconnectToServerFail.RemoveAllListeners();
    }

    /// <summary><see cref="ClearAllEvents"/> without the connection events; for user-interface bindings.</summary>
    public void ClearGameEvents() => ClearAllEvents(false);
}
