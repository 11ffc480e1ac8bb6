/*
 * Puts a crowd of moving members into one room of a running server, to give a measured client
 * something to show. JoinAsync signs the members up and checks them in one after the other, then
 * starts two background loops for each: Walk, which sends positions, and Drain, which empties the
 * socket. The loops run until DisposeAsync cancels the shared stop token, and the sockets are
 * closed only once the loops have ended.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

/// <summary>
/// Members of a room over real sockets: each signs up, checks in with one of the stock models and then reports a
/// new spot about 10 times a second, as a walking user's app does. What the room sends them is read and dropped.
/// </summary>
sealed class Walkers : IAsyncDisposable
{
    /// <summary>
    /// Handed out by index modulo the array's length of 9, so member 9 gets the same model as
    /// member 0.
    /// </summary>
    static readonly string[] Models = ["Avatar_Mila", "Avatar_Theo", "Avatar_Ren", "Avatar_Zuri", "Avatar_Kai", "Avatar_Lena", "Avatar_Omar", "Avatar_Yuki",
        "ClothedMaleCloth:body|Hoodie_Red|100,legs|Jeans_Blue|150,shoes|Boots_Brown|80"];

    /// <summary>
    /// The tuples are copied when passed around, but each copy refers to the same semaphore, so the
    /// lock on a member's sends holds across them.
    /// </summary>
    readonly List<(string Id, ClientWebSocket Socket, SemaphoreSlim Sending)> members = new();
    readonly CancellationTokenSource stop = new();
    readonly List<Task> loops = new();

    public IReadOnlyList<string> Ids => members.Select(m => m.Id).ToList();

    public static async Task<Walkers> JoinAsync(string baseUrl, string room, int count, string prefix)
    {
        var walkers = new Walkers();
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        // Only the first four letters are replaced, so http becomes ws and https becomes wss; the
        // base URL must start with one of these.
        var ws = new Uri("ws" + baseUrl.TrimEnd('/')[4..]);
        // The fixed seed gives the same starting spots in every run with the same count.
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var response = await http.PostAsJsonAsync("auth/v1/signUp", new { email = $"{prefix}{i}@example.test", password = "bench-password", displayName = "Fan " + i });
            var session = await response.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>();
            string id = session.GetProperty("userId").GetString()!, token = session.GetProperty("idToken").GetString()!;
            var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            await socket.ConnectAsync(ws, CancellationToken.None);
            var member = (id, socket, new SemaphoreSlim(1));
            walkers.members.Add(member);
            string model = Models[i % Models.Length];
            // x starts in -12 to 12 and z in -4 to 12, the same area Walk clamps to.
            float x = rng.NextSingle() * 24 - 12, z = rng.NextSingle() * 16 - 4;
            // Awaited before the loops start, so a member's check-in goes out ahead of its first
            // position.
            await Send(member, Message("checkin", room, id, "Fan " + i, model, x, z, 180));
            walkers.loops.Add(Drain(socket, walkers.stop.Token));
            // The offset stays below 100 ms: with 50 members, member 1 waits 2 ms and member 49
            // waits 98 ms.
            walkers.loops.Add(Walk(member, room, "Fan " + i, model, x, z, walkers.stop.Token, i * 100 / count));
        }
        return walkers;
    }

    static async Task Walk((string Id, ClientWebSocket Socket, SemaphoreSlim Sending) member, string room, string name, string model,
        float x, float z, CancellationToken stop, int offsetMs)
    {
        var rng = new Random(member.Id.GetHashCode());
        try
        {
            await Task.Delay(offsetMs, stop); // spread over the tick, not in lock-step
            using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
            while (await tick.WaitForNextTickAsync(stop))
            {
                // Each axis moves by at most 1 per tick and stops at the edge: 11.8 plus 0.5 gives
                // 12.
                x = Math.Clamp(x + rng.NextSingle() * 2 - 1, -12, 12);
                z = Math.Clamp(z + rng.NextSingle() * 2 - 1, -4, 12);
                await Send(member, Message("sendposition", room, member.Id, name, model, x, z, rng.NextSingle() * 360));
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
    }

    /// <summary>
    /// Unread data would fill the socket's buffers and hold up the server's sends. The buffer is
    /// overwritten on each read, and a message longer than 64 KB simply arrives in several reads.
    /// </summary>
    static async Task Drain(ClientWebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (!stop.IsCancellationRequested)
                if ((await socket.ReceiveAsync(buffer, stop)).MessageType == WebSocketMessageType.Close) return;
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
    }

    /// <summary>
    /// A ClientWebSocket allows one outstanding send, hence the semaphore. The send takes no stop
    /// token, because cancelling it midway would abort the socket.
    /// </summary>
    static async Task Send((string Id, ClientWebSocket Socket, SemaphoreSlim Sending) member, string text)
    {
        await member.Sending.WaitAsync();
        try { await member.Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { member.Sending.Release(); }
    }

    /// <summary>
    /// The position is serialized on its own and embedded as a string, so the receiver has to parse
    /// JSON twice. The anonymous members' names are the field names on the wire; renaming one
    /// changes the protocol.
    /// </summary>
    static string Message(string action, string room, string id, string name, string model, float x, float z, float yaw) =>
        JsonSerializer.Serialize(new
        {
            action, concertId = room, playerId = id,
            message = JsonSerializer.Serialize(new { posX = x, posY = 0f, posZ = z, rotX = 0f, rotY = yaw, rotZ = 0f }),
            displayName = name, modelId = model,
        });

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        // Waits for the walks to finish, so that no send is under way when the sockets are closed
        // and disposed.
        try { await Task.WhenAll(loops); } catch (OperationCanceledException) { }
        foreach (var (_, socket, _) in members)
        {
            try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Disconnect", CancellationToken.None); }
            catch (WebSocketException) { }
            socket.Dispose();
        }
    }
}
