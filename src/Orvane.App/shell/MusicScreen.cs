namespace Orvane.App;

/// <summary>The background music of a screen.</summary>
public enum MusicScreen
{
    none = 0,
    main = 1,
    locker = 2,
    community = 3,
    nftList = 4,
    tokensList = 5,
    friendsList = 6,
    concerts = 7,
    rooms = 8,
}
