using System.Collections;
using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The socket half of the gateway: the one room connection, its connect and disconnect routines, the send
/// operations and the per-frame drain of received texts (dispatched in ManageAWS.Socket.Dispatch.cs).
/// </summary>
public sealed partial class ManageAWS
{
    /// <summary>The room relay's address; empty: the backend's.</summary>
    public string webSocketUri = "";

    public WsClient? webSocket;
    public bool tryingConnect;
    public bool tryingDisconnect;

    /// <summary>Makes the room connection; tests give a client with other limits.</summary>
    internal Func<string, WsClientOptions, WsClient> ClientFactory { get; set; } = (uri, options) => new WsClient(uri, options);

    string RelayAddress => webSocketUri != "" ? webSocketUri : BackendLocation.Endpoints?.WebSocket ?? "";

    public void ConnectToServer()
    {
        if (webSocket is null)
        {
            // The relay takes the user from the upgrade's bearer token; it never travels in the address.
            webSocket = ClientFactory(RelayAddress, WsClientOptions.WithBearer(Tokens?.IdToken ?? ""));
            webSocket.ConnectionLost += OnSocketLost;
        }
        if (!webSocket.IsConnectionOpen() && !tryingConnect) StartRoutine(DoConnect(webSocket));
    }

    public void DisconnectFromServer()
    {
        if (!tryingDisconnect) StartRoutine(DoDisconnect());
    }

    IEnumerator DoConnect(WsClient client)
    {
        tryingConnect = true;
        tryingDisconnect = false;
        Log.Info("Try connection");
        var connecting = client.Connect(() => Connected(client));
        yield return new WaitUntil(() => connecting.IsCompleted);
    }

    IEnumerator DoDisconnect()
    {
        tryingConnect = false;
        tryingDisconnect = true;
        Log.Info("Try disconnection");
        var client = webSocket;
        if (client is not null) _ = client.Disconnect(() => Disconnected(client));
        yield return null;
        Log.Info("Disconnected");
        if (client is not null) client.Dispose();
        if (ReferenceEquals(webSocket, client)) webSocket = null;
        tryingDisconnect = false;
    }

    /// <summary>A connect attempt ended: open, or the client is dropped and the next attempt makes a new one.</summary>
    public void Connected() => Connected(webSocket);

    void Connected(WsClient? client)
    {
        if (client is null || !ReferenceEquals(client, webSocket)) return; // an attempt that was given up
        if (client.IsConnectionOpen())
        {
            tryingConnect = false;
            Log.Info("Connected");
            OnConnectToServer.Invoke();
        }
        else
        {
            ClearSocket();
            Log.Info("Not Connected");
            OnConnectToServerFail.Invoke();
        }
    }

    public void Disconnected() => Disconnected(webSocket);

    void Disconnected(WsClient? client)
    {
        if (client is null || !ReferenceEquals(client, webSocket)) return;
        if (client.IsClosed())
        {
            Log.Info("Disconnected");
            OnDisconnectToServer.Invoke();
        }
        else
        {
            tryingConnect = tryingDisconnect = false;
            Log.Info("Not Disconnected");
            OnDisconnectToServerFail.Invoke();
        }
    }

    /// <summary>The connection ended without a disconnect of ours: dropped, refused or closed by the relay.</summary>
    void OnSocketLost()
    {
        Log.Error("The room connection was lost");
        ClearSocket();
        OnConnectionLost.Invoke();
    }

    public void ClearSocket()
    {
        if (webSocket is { } client)
        {
            client.ConnectionLost -= OnSocketLost;
            client.Dispose();
        }
        webSocket = null;
        tryingConnect = tryingDisconnect = false;
    }

    public bool IsSocketOpen => webSocket is { } s && s.IsConnectionOpen();

    // ---- sending ----

    /// <summary>Checks in to the current room and returns the user's own record as the others will see it.</summary>
    public AvatarData ConcertCheckin(string displayName, string modelId, float posX, float posY, float posZ, float rotX, float rotY, float rotZ)
    {
        var checkin = new Checkin(new Vector3(posX, posY, posZ), new Vector3(rotX, rotY, rotZ), displayName, modelId);
        Send(checkin);
        return new AvatarData(checkin);
    }

    public void SendUserPosition(Transform transform) =>
        Send(new SendPosition(transform.Position, transform.EulerAngles, FirebaseDisplayName, NPCs.playerCharacterWithClothes));

    public void SendUserGesture(string gesture) => Send(new SendGesture(gesture));

    public void SendUserMessage(string message) => Send(new SendMessage(message));

    public void SendUserVoiceMessage(SendVoiceMessage payload) => Send(payload);

    public void SendInvites(string friendId, int request) => Send(new SendInvite(friendId, (FriendRequest)request, ""));

    public void SendInvites(string friendId, FriendRequest request) => Send(new SendInvite(friendId, request, ""));

    public void SendFriendMessage(string friendId, string message) => Send(new SendInvite(friendId, FriendRequest.message, message));

    public void SendDanceInvite(string friendId, string danceId) => Send(new SendInvite(friendId, FriendRequest.dance, danceId));

    public void SendDanceAccept(string friendId, string danceId) => Send(new SendInvite(friendId, FriendRequest.danceAccept, danceId));

    public void SendRequestToServer(string message) => webSocket?.Send(message);

    void Send(Payload payload)
    {
        if (webSocket is null) return;
        webSocket.Send(JsonRecord.ToJson(payload));
    }

    /// <summary>The name others see: the signed-in user's.</summary>
    static string FirebaseDisplayName => Game.LoggedUser?.DisplayName ?? "";

    // ---- receiving ----

    /// <summary>Every text received so far, oldest first, dispatched before the frame goes on.</summary>
    protected override void OnFrame()
    {
        var client = webSocket;
        if (client is null || !client.IsConnectionOpen()) return;
        while (client.receiveQueue.TryDequeue(out var text))
        {
            Dispatch(text);
            if (!ReferenceEquals(client, webSocket)) return; // a listener closed the connection
        }
    }

    protected override void OnAppQuit() => ClearSocket();
}
