namespace Orvane.App;

/// <summary>The app-wide events: loaded data and the room connection reach the screens through these.</summary>
public sealed partial class ManageAWS
{
    public AppEvent OnUserLogin { get; private set; } = null!;
    public AppEvent OnNewConcertLoaded { get; private set; } = null!;
    public AppEvent OnNewNFTImageLoaded { get; private set; } = null!;
    public AppEvent OnVenueLoaded { get; private set; } = null!;
    public AppEvent OnInitialAvatarsLoaded { get; private set; } = null!;

    public AppEvent OnConnectToServer { get; private set; } = null!;
    public AppEvent OnConnectToServerFail { get; private set; } = null!;
    public AppEvent OnDisconnectToServer { get; private set; } = null!;
    public AppEvent OnDisconnectToServerFail { get; private set; } = null!;

    /// <summary>Creates each event that does not exist yet.</summary>
    void SetupEvents()
    {
        OnUserLogin ??= new AppEvent();
        OnNewConcertLoaded ??= new AppEvent();
        OnNewNFTImageLoaded ??= new AppEvent();
        OnVenueLoaded ??= new AppEvent();
        OnInitialAvatarsLoaded ??= new AppEvent();
        OnConnectToServer ??= new AppEvent();
        OnConnectToServerFail ??= new AppEvent();
        OnDisconnectToServer ??= new AppEvent();
        OnDisconnectToServerFail ??= new AppEvent();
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
