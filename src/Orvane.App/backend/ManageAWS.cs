namespace Orvane.App;

/// <summary>
/// The backend gateway: the app-wide events every Part listens to, and (as the backend grows) the REST
/// operations and the room socket.
/// </summary>
public sealed class ManageAWS : ServiceSingleton<ManageAWS>
{
    public AppEvent OnUserLogin { get; private set; } = null!;
    public AppEvent OnNewConcertLoaded { get; private set; } = null!;
    public AppEvent OnNewNFTImageLoaded { get; private set; } = null!;
    public AppEvent OnVenueLoaded { get; private set; } = null!;
    public AppEvent OnInitialAvatarsLoaded { get; private set; } = null!;

    protected override void OnServiceCreated() => CreateEvents();

    void CreateEvents()
    {
        OnUserLogin = new AppEvent();
        OnNewConcertLoaded = new AppEvent();
        OnNewNFTImageLoaded = new AppEvent();
        OnVenueLoaded = new AppEvent();
        OnInitialAvatarsLoaded = new AppEvent();
    }

    /// <summary>Drops every listener of every event.</summary>
    public void ClearAllEvents()
    {
        OnUserLogin.RemoveAllListeners();
        OnNewConcertLoaded.RemoveAllListeners();
        OnNewNFTImageLoaded.RemoveAllListeners();
        OnVenueLoaded.RemoveAllListeners();
        OnInitialAvatarsLoaded.RemoveAllListeners();
    }
}
