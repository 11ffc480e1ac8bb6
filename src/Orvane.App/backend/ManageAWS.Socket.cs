using System.Collections;
using System.Net.WebSockets;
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
        if (webSocket is { } client && client.IsConnectionOpen() || tryingConnect) return;
        StartRoutine(DoConnect());
    }

    public void DisconnectFromServer()
    {
        if (!tryingDisconnect) StartRoutine(DoDisconnect());
    }

    /// <summary>
    /// One connect attempt. The relay checks the upgrade's bearer token as the REST operations do, so the
    /// token is handled the same way: refreshed first when it is about to expire, and refreshed once and tried
    /// again when the relay refuses it (401).
    /// </summary>
    IEnumerator DoConnect()
    {
        tryingConnect = true;
        tryingDisconnect = false;
        Log.Info("Try connection");
        bool refreshed = false;
        while (true)
        {
            if (Tokens is { ShouldRefresh: true } expiring) yield return expiring.RefreshAsync();
            if (!tryingConnect) yield break; // given up meanwhile (a disconnect or a cleared socket)
            var client = webSocket ??= NewClient();
            var connecting = client.Connect(null);
            yield return new WaitUntil(() => connecting.IsCompleted);
            if (!ReferenceEquals(client, webSocket)) yield break; // an attempt that was given up
            if (!client.IsConnectionOpen() && client.RefusedStatus == 401 && !refreshed && Tokens is { IdToken.Length: > 0 } source)
            {
                refreshed = true;
                var refresh = source.RefreshAsync();
                yield return refresh;
                if (refresh.IsCompletedSuccessfully && refresh.Result && ReferenceEquals(client, webSocket))
                {
                    DropClient();
                    continue;
                }
            }
            Connected(client);
            yield break;
        }
    }

    // The relay takes the user from the upgrade's bearer token; it never travels in the address.
    WsClient NewClient()
    {
        var client = ClientFactory(RelayAddress, WsClientOptions.WithBearer(Tokens?.IdToken ?? ""));
        client.ConnectionLost += OnSocketLost;
        return client;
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

    /// <summary>How the last lost connection ended: the relay's close code, or null when it just dropped.</summary>
    public WebSocketCloseStatus? lostWith;

    /// <summary>The connection ended without a disconnect of ours: dropped, refused or closed by the relay.</summary>
    void OnSocketLost()
    {
        lostWith = webSocket?.ClosedWith;
        Log.Error("The room connection was lost" + (lostWith is { } code ? $" (closed {(int)code})" : ""));
        ClearSocket();
        OnConnectionLost.Invoke();
    }

    public void ClearSocket()
    {
        DropClient();
        tryingConnect = tryingDisconnect = false;
    }

    void DropClient()
    {
        if (webSocket is { } client)
        {
            client.ConnectionLost -= OnSocketLost;
            client.Dispose();
        }
        webSocket = null;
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

    public void SendUserPosition(Transform transform) => SendUserPosition(transform.Position, transform.EulerAngles);

    public void SendUserPosition(Vector3 position, Vector3 rotation) =>
        Send(new SendPosition(position, rotation, FirebaseDisplayName, NPCs.playerCharacterWithClothes));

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

    /// <summary>Each text from the room as it arrived, before it is dispatched (the automation watches the socket).</summary>
    public event Action<string>? TextReceived;

    /// <summary>Every text received so far, oldest first, dispatched before the frame goes on.</summary>
    protected override void OnFrame()
    {
        var client = webSocket;
        if (client is null || !client.IsConnectionOpen()) return;
        while (client.receiveQueue.TryDequeue(out var text))
        {
            TextReceived?.Invoke(text);
            Dispatch(text);
            if (!ReferenceEquals(client, webSocket)) return; // a listener closed the connection
        }
    }

    protected override void OnAppQuit() => ClearSocket();
}
