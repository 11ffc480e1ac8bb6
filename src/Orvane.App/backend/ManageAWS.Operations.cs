using System.Collections;
using System.Globalization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Every backend operation: a GET to base address + path with its parameters as request headers, in the
/// order the backend documents; the callback gets the answer as text. Operations called before the backend's
/// addresses are known wait for them.
/// </summary>
public sealed partial class ManageAWS
{
    // ---- addresses ----

    public string GetMeshUploadUrl => GetUserMeshUploadUrl(Game.playerId);
    public string GetTextureUploadUrl => GetUserTextureUploadUrl(Game.playerId);

    // Other users' ids come from the room relay: escaped so no id can reach another path of the host.
    public string GetUserMeshUploadUrl(string playerId) => endPointUserFaces + "/" + Uri.EscapeDataString(playerId) + meshFileExt;
    public string GetUserTextureUploadUrl(string playerId) => endPointUserFaces + "/" + Uri.EscapeDataString(playerId) + textureFileExt;

    public string GetPhotoUploadUrl => endPointPhotoUpload + "/" + photoBucket + "/" + photoFolder + "/" + Uri.EscapeDataString(Game.playerId) + photoFileExt;

    public string GetUserData => endPointUser + getUserData;
    public string GetUserFriends => endPointUser + getUserFriends;
    public string SendFriendGift => endPointUser + sendFriendGift;
    public string GetTokenBalance => endPointUser + getTokenBalance;
    public string GetChannels => endPointUser + getChannels;
    public string GetChannelMessages => endPointUser + getChannelMessages;
    public string SetOrvaneFace => endPointUser + setOrvaneFace;
    public string GetUserMoves => endPointUser + getUserMoves;
    public string BuyUserMoves => endPointUser + buyUserMoves;

    public string GetConcerts => endPoint + getConcerts;
    public string GetUserConcerts => endPoint + getUserConcerts;
    public string GetConcertRooms => endPoint + getConcertRooms;
    public string EnterConcert => endPoint + enterConcert;
    public string LeaveConcert => endPoint + leaveConcert;
    public string GetAllConcerts => endPoint + getAllConcerts;
    public string GetUserTicket => endPoint + buyUserTicket;

    // ---- concert API ----

    public void GetConcertsList(Action<string> callback) => Send(() => GetConcerts, [], callback);

    public void GetAllConcertsList(Action<string> callback) => Send(() => GetAllConcerts, Headers(("playerId", Game.playerId)), callback);

    public void GetUserConcertsList(Action<string> callback) => Send(() => GetUserConcerts, Headers(("playerId", Game.playerId)), callback);

    public void GetConcertRoomsList(string concertId, Action<string> callback) =>
        Send(() => GetConcertRooms, KeyHeaders(new ConcertKey(concertId, Game.playerId)), callback);

    public void JoinConcert(string venueId, Action<string> callback) =>
        Send(() => EnterConcert, KeyHeaders(new ConcertKey(venueId, Game.playerId)), callback);

    public void ExitConcert(string venueId, Action<string> callback) =>
        Send(() => LeaveConcert, KeyHeaders(new ConcertKey(venueId, Game.playerId)), callback);

    /// <summary>A store ticket purchase, or a promo code: the code as <paramref name="txId"/>, empty receipt and concert, tier -1.</summary>
    public void BuyUserTicket(string txId, string rcpt, string concertId, int priceTier, Action<string> callback) =>
        Send(() => GetUserTicket, Headers(("concertId", concertId), ("priceTier", Number(priceTier)), ("txid", txId), ("receipt", rcpt),
            ("playerId", Game.playerId)), callback);

    // ---- user API ----

    public void GetUserMetaData(Action<string> callback) => Send(() => GetUserData, KeyHeaders(new ConcertKey("", Game.playerId)), callback);

    public void GetUserTokenBalance(Action<string> callback) => Send(() => GetTokenBalance, Headers(("playerId", Game.playerId)), callback);

    public void BuyTokenPack(string txId, string rcpt, int value, Action<string> callback) =>
        Send(() => GetTokenBalance, Headers(("amount", Number(value)), ("txid", txId), ("receipt", rcpt), ("playerId", Game.playerId)), callback);

    public void GetChatChannel(Action<string> callback) => Send(() => GetChannels, [], callback);

    /// <summary>Reads a channel's latest messages; a non-empty <paramref name="msg"/> is posted by the same request.</summary>
    public void GetChatMessages(string id, string msg, Action<string> callback)
    {
        bool posting = !string.IsNullOrEmpty(msg);
        var headers = Headers(("channelId", id), ("size", "100"), ("userId", posting ? Game.playerId : ""),
            ("userName", posting ? PlayerName : ""), ("userMessage", msg ?? ""));
        Send(() => GetChannelMessages, posting ? WithRequestId(headers) : headers, callback);
    }

    public void GetUserFriendList(Action<string> callback) =>
        Send(() => GetUserFriends, Headers(("playerId", Game.playerId), ("playerName", PlayerName), ("friendId", ""), ("friendName", ""),
            ("request", nameof(FriendRequest.list))), callback);

    public void InviteFriend(UserFriendDetails friend, Action<string> callback) => SendFriendRequest(friend, FriendRequest.invite, callback);
    public void AcceptFriend(UserFriendDetails friend, Action<string> callback) => SendFriendRequest(friend, FriendRequest.accept, callback);
    public void RejectFriend(UserFriendDetails friend, Action<string> callback) => SendFriendRequest(friend, FriendRequest.reject, callback);

    public void SendFriendRequest(UserFriendDetails friend, FriendRequest request, Action<string> callback) =>
        Send(() => GetUserFriends, WithRequestId(Headers(("playerId", Game.playerId), ("playerName", PlayerName), ("friendId", friend.playerId),
            ("friendName", friend.playerName), ("request", request.ToString()))), callback);

    public void FriendGift(UserFriendDetails friend, int amount, Action<string> callback) =>
        Send(() => SendFriendGift, WithRequestId(Headers(("playerId", Game.playerId), ("playerName", PlayerName), ("friendId", friend.playerId),
            ("friendName", friend.playerName), ("amount", Number(amount)))), callback);

    public void ListUserMoves(Action<string> callback) => Send(() => GetUserMoves, Headers(("playerId", Game.playerId)), callback);

    public void PurchaseUserMoves(string moveId, int amount, Action<string> callback) =>
        Send(() => BuyUserMoves, Headers(("playerId", Game.playerId), ("moveId", moveId), ("amount", Number(amount))), callback);

    /// <summary>Starts a face job; <paramref name="points"/> is the landmarks' JSON text ({"x":[…],"y":[…]}).</summary>
    public void StartOrvaneFace(string points, Action<string> callback) =>
        Send(() => SetOrvaneFace, Headers(("playerId", Game.playerId), ("points", points)), callback);

    public void CheckOrvaneFace(Action<string> callback) =>
        Send(() => SetOrvaneFace, Headers(("playerId", Game.playerId), ("points", "")), callback);

    // ---- plumbing ----

    static string PlayerName => Game.LoggedUser?.DisplayName ?? "";

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // A GET that posts, invites or gifts is re-sent when its answer is lost; the backend answers a repeated
    // "requestId" with the first answer instead of acting twice.
    static KeyValuePair<string, string>[] WithRequestId(KeyValuePair<string, string>[] headers) =>
        [.. headers, KeyValuePair.Create("requestId", Guid.NewGuid().ToString("N"))];

    // The address is formed when the request goes out: only then are the base addresses sure to be known.
    void Send(Func<string> address, KeyValuePair<string, string>[] headers, Action<string> callback)
    {
        if (AddressesKnown) GetApi(address(), headers, callback);
        else StartRoutine(SendWhenKnown(address, headers, callback));
    }

    IEnumerator SendWhenKnown(Func<string> address, KeyValuePair<string, string>[] headers, Action<string> callback)
    {
        yield return new WaitUntil(() => AddressesKnown || BackendLocation.HasFailed);
        yield return DoGetApi(address(), headers, callback);
    }
}
