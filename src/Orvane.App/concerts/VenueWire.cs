namespace Orvane.App;

/// <summary>The current concert document.</summary>
public class VenueJson
{
    public string id = "";
    public string name = "";
    public string decription = "";
    public string start = "";
    public int max;
    public int tierId;
    public float price;
    public string photo = "";
    public string image = "";
    public string video = "";
    public string assetId = "";
}

/// <summary>The older concert document: no tier, photo or venue key.</summary>
public class VenueLegacyJson
{
    public string id = "";
    public string name = "";
    public string decription = "";
    public string start = "";
    public int max;
    public float price;
    public string image = "";
    public string video = "";

    public VenueJson ToVenueJson() => new()
    {
        id = id, name = name, decription = decription, start = start, max = max, price = price,
        image = image, video = video, photo = "", assetId = "",
    };
}

/// <summary>One concert in the backend's concert lists (here "description" is spelled correctly).</summary>
public class VenueItem
{
    public string id = "";
    public string name = "";
    public string description = "";
    public string start = "";
    public int max;
    public int tierId;
    public float price;
    public string type = "";
    public string photo = "";
    public string image = "";
    public string video = "";
    public string assetId = "";

    public VenueJson ToVenueJson() => new()
    {
        id = id, name = name, decription = description, start = start, max = max, tierId = tierId, price = price,
        photo = photo, image = image, video = video, assetId = assetId,
    };
}

public class VenueItems
{
    public List<VenueItem> items = new();
}

/// <summary>Paths of concert documents, relative to the concert-content base address.</summary>
public class ConcertList
{
    public List<string> list = new();
}

public class ConcertRooms
{
    public List<ConcertRoom> rooms = new();
}

public class ConcertRoom
{
    public string roomId = "";
    public int members;
    public List<UserDetails> audience = new();
    public bool canJoin;

    /// <summary>The part lists show: from the "#" on (the whole id when it has none).</summary>
    public string RoomTag => roomId.IndexOf('#') is var i and >= 0 ? roomId[i..] : roomId;
}
