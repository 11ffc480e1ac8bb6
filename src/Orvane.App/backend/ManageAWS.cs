using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The app's single gateway to its backend: the base addresses and paths of every operation, the requests
/// with their retries (ManageAWS.Rest.cs), the operations (ManageAWS.Operations.cs) and the app-wide events
/// (ManageAWS.Events.cs). It never reads an answer: every caller parses the text it gets.
/// </summary>
public sealed partial class ManageAWS : ServiceSingleton<ManageAWS>
{
    // Base addresses are deployment settings: they come from the backend's location (embedded or --backend).
    public string endPoint = "";
    public string getConcerts = "GetConcerts";
    public string getAllConcerts = "GetAllConcerts";
    public string getUserConcerts = "GetUserConcerts";
    public string getConcertRooms = "GetConcertRooms";
    public string enterConcert = "EnterConcert";
    public string leaveConcert = "LeaveConcert";
    public string buyUserTicket = "BuyUserTicket";

    public string endPointUser = "";
    public string getUserData = "UserData";
    public string getUserFriends = "UserFriends";
    public string sendFriendGift = "FriendGift";
    public string getTokenBalance = "UserTokenBalance";
    public string getChannels = "GetChannels";
    public string getChannelMessages = "GetChannelMessages";
    public string setOrvaneFace = "OrvaneFace";
    public string getUserMoves = "ListPlayerMoves";
    public string buyUserMoves = "BuyPlayerMoves";

    public string endPointUserFaces = "";
    public string meshFileExt = ".obj";
    public string textureFileExt = ".png";

    public string endPointPhotoUpload = "";
    public string photoBucket = "orvane.face.app";
    public string photoFolder = "UserPhotos";
    public string photoFileExt = ".png";

    bool addressesKnown;
    IBearerTokenSource? tokens;

    protected override void OnServiceCreated()
    {
        SetupEvents();
        // The room connection was opened with the user's token: it is not handed to whoever signs in next.
        OnUserLogout.AddListener(this, ClearSocket);
        _ = AddressesKnown; // takes a backend already known, so the address properties are right at once
    }

    /// <summary>
    /// True once the base addresses are set. Operations called earlier wait for it (the embedded backend starts
    /// while the window opens), then go out with the addresses of that moment.
    /// </summary>
    public bool AddressesKnown
    {
        get
        {
            if (!addressesKnown && BackendLocation.Endpoints is { } known) UseBackend(known);
            return addressesKnown;
        }
    }

    /// <summary>Points every base address at one backend.</summary>
    public void UseBackend(BackendEndpoints backend)
    {
        endPoint = backend.ConcertApi;
        endPointUser = backend.UserApi;
        endPointUserFaces = backend.UserFaces;
        endPointPhotoUpload = backend.PhotoUpload;
        addressesKnown = true;
    }

    /// <summary>Where the bearer token of every request comes from: by default the signed-in identity client.</summary>
    public IBearerTokenSource? Tokens
    {
        get => tokens ?? Game.identity;
        set => tokens = value;
    }
}
