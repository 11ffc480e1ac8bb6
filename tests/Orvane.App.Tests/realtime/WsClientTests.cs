/*
 * Tests WsClient against a real loopback WebSocket server, ScriptedRelay, while the test itself
 * steps the frame loop. Connects and disconnects are posted to the loop, and their callbacks and
 * ConnectionLost come back there, so a test must keep stepping the host to see them. Received
 * texts are put in receiveQueue by a worker, and the tests empty it with Drain. ConnectedAsync
 * supplies both ends of a connection: the client under test and the peer that sends, drops or
 * closes on command.
 */
using System.Net.WebSockets;
using System.Text;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.realtime;

/// <summary>
/// For each test xUnit runs the constructor, InitializeAsync, the test and then DisposeAsync, so no
/// relay, host or client is carried over from one test to the next.
/// </summary>
public sealed class WsClientTests : IAsyncLifetime
{
    /// <summary>
    /// Upper limit for a wait. A passing test goes on as soon as its condition holds, so a generous
    /// value costs time only on failure.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    readonly HeadlessHost host;
    /// <summary>
    /// Holds the clients made by NewClient so that teardown ends their workers even when an
    /// assertion fails midway. A test may already have disposed its client, so WsClient.Dispose has
    /// to accept a second call.
    /// </summary>
    readonly List<WsClient> clients = new();
    ScriptedRelay relay = null!;

    public WsClientTests()
    {
        // Log is static. Clearing it here keeps lines of an earlier test out of assertions such as
        // the one for an empty error list.
        Log.EchoToConsole = false;
        Log.Clear();
        host = new HeadlessHost();
    }

    public async Task InitializeAsync() => relay = await ScriptedRelay.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients go before the relay, so a connection that is still open can be closed while its
        // server is there to answer.
        foreach (var client in clients) client.Dispose();
        host.Dispose();
        await relay.DisposeAsync();
    }

    WsClient NewClient(string? url = null, WsClientOptions? options = null)
    {
        // Without options the client gets the token the relay expects; a test that passes its own
        // options must include the Authorization header, or the relay answers 401.
        var client = new WsClient(url ?? relay.Url, options ?? WsClientOptions.WithBearer(ScriptedRelay.Token));
        clients.Add(client);
        return client;
    }

    /// <summary>Starts Connect inside a frame, as components do, and steps frames until its callback ran.</summary>
    bool ConnectOnLoop(WsClient client, out bool callbackOnLoop)
    {
        bool done = false, onLoop = false;
        // Post only queues the work: Connect starts when the wait below steps the host. Its task
        // is discarded, so the callback's flag is the one sign that it finished.
        MainThread.Post(() => _ = client.Connect(() => { done = true; onLoop = MainThread.IsLoopThread; }));
        bool ran = Wait.Holds(host, () => done, Patience.TotalSeconds);
        callbackOnLoop = onLoop;
        return ran;
    }

    async Task<(WsClient Client, RelayPeer Peer)> ConnectedAsync(WsClientOptions? options = null)
    {
        var client = NewClient(options: options);
        Assert.True(ConnectOnLoop(client, out _), "connect callback did not run");
        Assert.True(client.IsConnectionOpen());
        // Peers are handed out in the order they were accepted, so each connect must be matched by
        // one take. A test that connects twice through this method therefore gets the right peer
        // for each client.
        return (client, await relay.NextPeerAsync());
    }

    static List<string> Drain(WsClient client)
    {
        // Takes texts in arrival order until the queue is empty, which also makes room for a
        // receive worker held back by a full queue.
        var texts = new List<string>();
        while (client.receiveQueue.TryDequeue(out var text)) texts.Add(text);
        return texts;
    }

    [Fact]
    public void Connect_authenticates_by_header_and_calls_back_on_the_frame_loop()
    {
        var client = NewClient();
        Assert.True(ConnectOnLoop(client, out bool onLoop));

        Assert.True(onLoop);
        Assert.True(client.IsConnectionOpen());
        Assert.False(client.IsConnecting());
        var upgrade = Assert.Single(relay.Upgrades);
        // A bare path shows that the token did not travel in the query string, where the last
        // assertion's search of the log could also have found it in the logged address.
        Assert.Equal("/", upgrade.PathAndQuery);
        Assert.Equal("Bearer " + ScriptedRelay.Token, upgrade.Authorization);
        Assert.Contains("Connecting to: " + relay.Url, Log.InfoLines);
        Assert.Contains("Connect status: Open", Log.InfoLines);
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(ScriptedRelay.Token));
    }

    [Theory]
    [InlineData("wrong token")]
    [InlineData("nothing listening")]
    [InlineData("not a WebSocket address")]
    public void A_failed_connect_still_calls_back_with_the_socket_not_open(string failure)
    {
        string url = relay.Url;
        var options = WsClientOptions.WithBearer(ScriptedRelay.Token);
        // The cases fail at different stages: the relay refuses the upgrade with 401, no server
        // accepts the connection, or the address has the wrong scheme. The last one uses a host
        // under the reserved .invalid domain, so no real server can be reached.
        switch (failure)
        {
            case "wrong token": options = WsClientOptions.WithBearer("someone-else"); break;
            case "nothing listening": url = $"ws://127.0.0.1:{LoopbackPort.Free()}"; break;
            default: url = "https://example.invalid/relay"; break;
        }
        var client = NewClient(url, options);

        Assert.True(ConnectOnLoop(client, out bool onLoop), "the callback must run whatever the outcome");
        Assert.True(onLoop);
        Assert.False(client.IsConnectionOpen());
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("Connect failed: "));
        Assert.Contains(Log.InfoLines, l => l.StartsWith("Connect status: "));
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("someone-else"));
    }

    [Fact]
    public async Task Fragments_become_one_text_and_binary_and_close_frames_are_dropped()
    {
        var (client, peer) = await ConnectedAsync();
        int lost = 0;
        client.ConnectionLost += () => lost++;

        // 10 kB in three frames whose boundaries fall inside two-byte characters.
        var voice = "{\"samples\":\"" + string.Concat(Enumerable.Repeat("é", 5000)) + "\"}";
        Assert.Equal(10_014, Encoding.UTF8.GetByteCount(voice));
        // The third frame takes the remaining 1823 bytes. The two-byte characters start at offset
        // 12, so the cuts at 4095 and 8191 lie an odd number of bytes into them and split one
        // each. Decoding frame by frame would damage both characters; the bytes must be joined
        // first.
        await peer.SendTextInFramesAsync(voice, 4095, 4096);
        await peer.SendBinaryAsync([1, 2, 3]);
        await peer.SendTextAsync("after");
        Wait.Until(host, () => client.receiveQueue.Count == 2, "both texts in the receive queue", Patience.TotalSeconds);
        Assert.Equal([voice, "after"], Drain(client));
        Assert.Contains("Receive null result", Log.InfoLines);

        await peer.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye");
        Wait.Until(host, () => lost == 1, "a close from the relay is reported", Patience.TotalSeconds);
        var end = await peer.Ended.Task.WaitAsync(Patience);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, end.Status); // the handshake was answered
        Assert.True(client.IsClosed());
        // Extra frames give a second loss report, or a text wrongly made from the close frame, the
        // chance to appear before the counts are checked.
        host.Step(5);
        Assert.Empty(client.receiveQueue);
        Assert.Equal(1, lost);
    }

    [Fact]
    public async Task Sends_leave_in_call_order_each_as_one_text_frame_and_only_while_open()
    {
        var early = NewClient();
        // Before a connect, Send returns false to tell the caller that the text was not taken.
        Assert.False(early.Send("before connect"));

        var (client, peer) = await ConnectedAsync();
        var texts = new[] { "{\"action\":\"checkin\"}", "{\"action\":\"sendposition\",\"n\":2}", "{\"action\":\"sendgesture\",\"n\":3}" };
        foreach (var text in texts) Assert.True(client.Send(text));

        // True from Send means only that the text was accepted; a worker sends it later, so the
        // test has to wait for the relay to record it.
        Wait.Until(host, () => peer.Messages.Count == 3, "the three texts at the relay", Patience.TotalSeconds);
        Assert.Equal(texts, peer.Messages.Select(m => m.Text));
        Assert.All(peer.Messages, m => Assert.Equal((WebSocketMessageType.Text, 1), (m.Type, m.Frames)));
    }

    [Fact]
    public async Task Disconnect_closes_normally_and_calls_back_on_the_frame_loop()
    {
        var (client, peer) = await ConnectedAsync();
        int lost = 0;
        client.ConnectionLost += () => lost++;
        bool done = false, onLoop = false;

        MainThread.Post(() => _ = client.Disconnect(() => { done = true; onLoop = MainThread.IsLoopThread; }));

        Wait.Until(host, () => done, "the callback", Patience.TotalSeconds);
        Assert.True(onLoop);
        Assert.True(client.IsClosed());
        Assert.Equal((WebSocketCloseStatus.NormalClosure, "Disconnect"), await peer.Ended.Task.WaitAsync(Patience));
        Assert.Contains("Diconnecting from: " + relay.Url, Log.InfoLines);
        Assert.Contains("Diconnect status: Closed", Log.InfoLines);
        Assert.False(client.Send("too late"));
        host.Step(5);
        // A disconnect the app asked for must not look like a lost connection, even some frames
        // after the callback.
        Assert.Equal(0, lost);
        Assert.Empty(Log.ErrorLines);
    }

    [Fact]
    public async Task A_dropped_connection_ends_the_workers_quietly_and_is_reported_once()
    {
        var (client, peer) = await ConnectedAsync();
        int lost = 0;
        bool onLoop = false;
        client.ConnectionLost += () => { lost++; onLoop = MainThread.IsLoopThread; };

        // Aborts without a close frame, so the client has to notice the loss from its failing
        // socket.
        peer.Drop();

        Wait.Until(host, () => lost == 1, "the lost connection to be reported", Patience.TotalSeconds);
        Assert.True(onLoop);
        Assert.False(client.IsConnectionOpen());
        Assert.False(client.Send("into the void"));
        host.Step(5);
        Assert.Equal(1, lost);

        // Disconnecting after the drop (the user leaves) still completes.
        bool done = false;
        // The socket is already dead here, so no close handshake can take place, yet the callback
        // must still run or a caller waiting for it would hang.
        MainThread.Post(() => _ = client.Disconnect(() => done = true));
        Wait.Until(host, () => done, "the callback", Patience.TotalSeconds);
    }

    [Fact]
    public async Task Dispose_ends_workers_blocked_on_the_empty_queue_in_a_wait_or_in_a_receive_and_closes_an_open_connection()
    {
        var idle = NewClient();
        // Gives the workers of a client that never connects time to settle. They are alive from
        // construction on, and must wait quietly instead of trying to receive.
        Thread.Sleep(200);
        Assert.True(idle.WorkersAlive);
        Assert.Empty(idle.receiveQueue);
        Assert.DoesNotContain("Receive null result", Log.InfoLines); // never connected: nothing was received

        var (open, peer) = await ConnectedAsync();
        int lost = 0;
        open.ConnectionLost += () => lost++;
        Thread.Sleep(100); // the receive worker is now inside a receive, the send worker waits on the queue

        // No frame is stepped between these calls and the checks below, so Dispose must end the
        // workers and wait for them without help from the frame loop. If it relied on a posted
        // callback, it would hang or leave them running.
        idle.Dispose();
        open.Dispose();

        Assert.False(idle.WorkersAlive);
        Assert.False(open.WorkersAlive);
        Assert.False(open.IsConnectionOpen());
        Assert.False(open.Send("after dispose"));
        // The relay hears a close, not a drop: it checks the user out at once instead of after its grace period.
        Assert.Equal((WebSocketCloseStatus.NormalClosure, "Disconnect"), await peer.Ended.Task.WaitAsync(Patience));
        host.Step(5);
        Assert.Equal(0, lost);
        Assert.Empty(Log.ErrorLines);
    }

    [Fact]
    public async Task A_frame_loop_that_does_not_drain_holds_messages_back_without_losing_any()
    {
        // The small capacity makes the limit easy to reach: of six texts two fill the queue, and
        // the rest must wait until the test drains it.
        var (client, peer) = await ConnectedAsync(new WsClientOptions
        {
            RequestHeaders = [new("Authorization", "Bearer " + ScriptedRelay.Token)],
            ReceiveQueueCapacity = 2,
        });
        for (int i = 0; i < 6; i++) await peer.SendTextAsync("m" + i);

        Wait.Until(host, () => client.receiveQueue.Count == 2, "both texts in the receive queue", Patience.TotalSeconds);
        // Leaves time for a third text to slip in, so the count below shows that the limit holds
        // and was not just read early.
        Thread.Sleep(150);
        Assert.Equal(2, client.receiveQueue.Count);

        var received = new List<string>();
        // The condition has a side effect: each check drains the queue into the list, which lets
        // the held-back worker continue. The final comparison with m0 to m5 proves that nothing
        // was lost, doubled or reordered.
        Wait.Until(host, () =>
        {
            received.AddRange(Drain(client));
            return received.Count == 6;
        }, "all six texts, two at a time", Patience.TotalSeconds);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "m" + i), received);
    }

    [Fact]
    public async Task Big_messages_are_delivered_whole_with_a_warning_up_to_the_hard_limit()
    {
        var (client, peer) = await ConnectedAsync();
        // Only ten characters over maxMessageSize, which is a soft threshold: the text is
        // delivered whole and a warning goes to the error log. MessageSizeLimit below is the hard
        // one.
        var big = new string('x', WsClient.maxMessageSize + 10);
        await peer.SendTextAsync(big);
        Wait.Until(host, () => client.receiveQueue.Count == 1, "the big text in the receive queue", Patience.TotalSeconds);
        Assert.Equal(big, Drain(client)[0]);
        Assert.Contains("Warning: Message is bigger than expected!", Log.ErrorLines);

        var (limited, limitedPeer) = await ConnectedAsync(new WsClientOptions
        {
            RequestHeaders = [new("Authorization", "Bearer " + ScriptedRelay.Token)],
            MessageSizeLimit = 64 * 1024,
        });
        int lost = 0;
        limited.ConnectionLost += () => lost++;
        // The text has 102,400 bytes against a limit of 65,536. The client must refuse it with a
        // MessageTooBig close, report the loss and queue no part of it.
        await limitedPeer.SendTextAsync(new string('y', 100 * 1024));

        Assert.Equal(WebSocketCloseStatus.MessageTooBig, (await limitedPeer.Ended.Task.WaitAsync(Patience)).Status);
        Wait.Until(host, () => lost == 1, "the lost connection to be reported", Patience.TotalSeconds);
        Assert.Empty(limited.receiveQueue);
    }

    [Fact]
    public async Task A_stalled_link_is_given_up_instead_of_queueing_forever()
    {
        await using var deaf = await ScriptedRelay.StartAsync(readMessages: false);
        var client = NewClient(deaf.Url, new WsClientOptions
        {
            RequestHeaders = [new("Authorization", "Bearer " + ScriptedRelay.Token)],
            SendQueueCapacity = 4,
        });
        Assert.True(ConnectOnLoop(client, out _));
        int lost = 0;
        client.ConnectionLost += () => lost++;

        // Chunks of 1 MiB fill the transport's buffers quickly because this relay never reads.
        // After that the send queue of four fills up and Send returns false. The bound of 256 only
        // keeps the loop finite should Send go on accepting.
        var chunk = new string('z', 1024 * 1024);
        int accepted = 0;
        while (accepted < 256 && client.Send(chunk))
        {
            accepted++;
            // A short pause lets the send worker take chunks from the queue, so that a refusal
            // comes from the blocked link and not just from a loop faster than the worker.
            Thread.Sleep(1);
        }

        Assert.True(accepted < 256, "the queue must not accept without end");
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("The connection is stalled"));
        Wait.Until(host, () => lost == 1, "the lost connection to be reported", Patience.TotalSeconds);
        Assert.False(client.IsConnectionOpen());
    }

    /// <summary>
    /// The platform socket says "open" a moment before it takes a receive or a send: a receive in that moment failed
    /// with "not connected", which was taken for a lost connection (on a loaded machine a join ended with the
    /// connection error). So nothing is received, and the connection is not open, until the connect has returned,
    /// here held back by a frame loop that does not step.
    /// </summary>
    [Fact]
    public async Task Nothing_is_received_before_the_connect_has_returned()
    {
        var client = NewClient();
        bool done = false;
        MainThread.Post(() => _ = client.Connect(() => done = true));
        // Exactly one step: it starts Connect, and then the loop stands still. The relay accepts
        // on its own threads, so the peer can send while the client's connect has not yet
        // returned.
        host.Step();
        var peer = await relay.NextPeerAsync();
        await peer.SendTextAsync("early");
        // This wait is given no host, so it steps no frames. It is expected to run its full 1.5
        // seconds and return false.
        Assert.False(Wait.Holds(() => !client.receiveQueue.IsEmpty || client.IsConnectionOpen(), 1.5),
            "received before the connect returned");
        Wait.Until(host, () => done, "the connect's callback");
        Assert.True(client.IsConnectionOpen());
        // The early text must be kept, not lost: it arrives once the stepped loop has let the
        // connect finish.
        Wait.Until(host, () => !client.receiveQueue.IsEmpty, "the text sent on accept");
        Assert.Equal(["early"], Drain(client));
        Assert.DoesNotContain(Log.ErrorLines, l => l.StartsWith("Receive worker ended", StringComparison.Ordinal));
    }
}
