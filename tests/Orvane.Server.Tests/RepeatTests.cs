/*
 * Sends a gift and a chat post with request ids, stops the server, then repeats them to a new
 * server on the same data folder and checks that balances and messages changed once. One test
 * stops the first server in an orderly way; the other runs child processes that die during the
 * operation. Users and their tokens are carried from one server to the next, so the later servers
 * must get the data folder of the first. Each test takes its own data folder and shares the
 * fixture's content folder.
 */
using Orvane.Tests.Shared;
using System.Net;

namespace Orvane.Server.Tests;

/// <summary>Operations sent with a "requestId" act once, however often and whenever the app repeats them: after a
/// restart, and after the server died between committing the effect and answering.</summary>
public sealed class RepeatTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    string Content => Path.Combine(f.Root, "content");
    /// <summary>
    /// A fresh folder per call keeps one test's balances and request ids, such as "gift-1", from
    /// being met by the other.
    /// </summary>
    string NewDataFolder() => Path.Combine(f.Root, "data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The amount is fixed at 30: one gift turns balances of 150 and 150 into 120 and 180, while a
    /// second application would show as 90 and 210.
    /// </summary>
    static Task<Answer> Gift(HttpClient http, TestUser from, TestUser to, string requestId) =>
        ServerFixture.GetAsync(http, "users/FriendGift", from, ("playerId", from.Id), ("friendId", to.Id), ("amount", "30"), ("requestId", requestId));

    /// <summary>
    /// The same operation stores a message and answers with the channel's messages, so its answer
    /// can be handed to Copies.
    /// </summary>
    static Task<Answer> Post(HttpClient http, TestUser user, string text, string requestId) =>
        ServerFixture.GetAsync(http, "users/GetChannelMessages", user, ("channelId", "lobby"), ("size", "100"), ("userId", user.Id),
            ("userName", user.Name), ("userMessage", text), ("requestId", requestId));

    static async Task<int> Balance(HttpClient http, TestUser user) =>
        (await ServerFixture.GetAsync(http, "users/UserTokenBalance", user)).Json.GetProperty("tokens").GetInt32();

    /// <summary>The call fails on the connection (the server died under it). The client usually reports that as an
    /// HttpRequestException, but a reset met while it reads the connection's peer comes out as the bare
    /// SocketException.</summary>
    static async Task LosesTheConnection(Func<Task> call)
    {
        // Accepts any exception type first, so that the next line can tell a lost connection from
        // another failure and print the whole exception.
        var e = await Assert.ThrowsAnyAsync<Exception>(call);
        Assert.True(e is HttpRequestException or System.Net.Sockets.SocketException or IOException, $"not a lost connection: {e}");
    }

    static int Copies(Answer page, string text) =>
        page.Json.GetProperty("messages").EnumerateArray().Count(m => m.GetProperty("userMessage").GetString() == text);

    [Fact]
    public async Task A_gift_and_a_chat_post_repeated_after_a_restart_apply_once_and_get_the_first_answer()
    {
        var data = NewDataFolder();
        TestUser alice, bob;
        Answer gift, post;
        // The block disposes the first server before the second one opens the same data folder.
        await using (var first = await f.StartAsync(data, Content))
        {
            using var http = ServerFixture.NewClient(first.BaseUrl);
            (alice, bob) = (await ServerFixture.NewUserAsync(http, "Alice"), await ServerFixture.NewUserAsync(http, "Bob"));
            await ServerFixture.MakeFriendsAsync(http, alice, bob);
            gift = await Gift(http, alice, bob, "gift-1");
            post = await Post(http, alice, "hello once", "post-1");
            // Bob's message changes the channel after Alice's post was answered, so a page built
            // anew for her repeat would differ from the first answer.
            await Post(http, bob, "after it", "post-2");
        }

        await using var second = await f.StartAsync(data, Content);
        using var again = ServerFixture.NewClient(second.BaseUrl);
        Assert.Equal(gift.Body, (await Gift(again, alice, bob, "gift-1")).Body);
        Assert.Equal(post.Body, (await Post(again, alice, "hello once", "post-1")).Body);
        Assert.Equal(120, await Balance(again, alice));
        Assert.Equal(180, await Balance(again, bob));
        Assert.Equal(1, Copies(await Post(again, bob, "", ""), "hello once"));
        // A new request id is a new gift.
        Assert.Equal($"{{\"playerId\":\"{alice.Id}\",\"tokens\":90}}", (await Gift(again, alice, bob, "gift-2")).Body);
    }

    [Fact]
    public async Task A_repeat_after_the_server_was_killed_between_commit_and_answer_applies_once()
    {
        var data = NewDataFolder();
        // Passed to the child as an environment variable, since the setting is refused as a
        // command line switch.
        var dieAfterCommit = new Dictionary<string, string> { ["ORVANE_TESTKILLAFTERCOMMIT"] = "true" };
        TestUser alice, bob;
        await using (var child = await ChildServer.StartAsync(data, Content, dieAfterCommit))
        {
            using var http = ServerFixture.NewClient(child.BaseUrl);
            (alice, bob) = (await ServerFixture.NewUserAsync(http, "Alice"), await ServerFixture.NewUserAsync(http, "Bob"));
            await ServerFixture.MakeFriendsAsync(http, alice, bob); // no request id: no kill
            await LosesTheConnection(() => Gift(http, alice, bob, "gift-1"));
            // 128 + 9 = 137 is the exit code for a process ended by signal 9. Waiting for it also
            // ensures the process is gone before the next one uses the folder.
            Assert.Equal(128 + 9, await child.ExitedAsync()); // SIGKILL
        }
        // The gift already ended the first child, so the post needs a second one that is set to
        // die as well.
        await using (var child = await ChildServer.StartAsync(data, Content, dieAfterCommit))
        {
            using var http = ServerFixture.NewClient(child.BaseUrl);
            await LosesTheConnection(() => Post(http, alice, "hello once", "post-1"));
            Assert.Equal(128 + 9, await child.ExitedAsync());
        }

        // Started without the kill setting, so the repeats can be answered.
        await using var server = await ChildServer.StartAsync(data, Content);
        using var again = ServerFixture.NewClient(server.BaseUrl);
        var gift = await Gift(again, alice, bob, "gift-1");
        Assert.Equal(HttpStatusCode.OK, gift.Status);
        // 150 - 30 = 120 shows the gift was committed before the kill and not applied again; a
        // second application would give 90.
        Assert.Equal($"{{\"playerId\":\"{alice.Id}\",\"tokens\":120}}", gift.Body);
        Assert.Equal(1, Copies(await Post(again, alice, "hello once", "post-1"), "hello once"));
        Assert.Equal(120, await Balance(again, alice));
        Assert.Equal(180, await Balance(again, bob));
    }
}
