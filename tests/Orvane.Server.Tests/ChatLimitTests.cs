/*
 * Checks the per-player limit on channel posts against a test server set to three a minute. A
 * single operation both posts and reads, so one helper sends everything and the messages in the
 * answers show which posts were stored.
 */
using System.Net;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>Three channel posts a minute, so the limit is reached at once.</summary>
public sealed class ThreeChatPostsFixture : ServerFixture
{
    protected override void Configure(ServerSettings settings) => settings.ChatPostsPerMinute = 3;
}

public sealed class ChatLimitTests(ThreeChatPostsFixture f) : IClassFixture<ThreeChatPostsFixture>
{
    /// <summary>
    /// A non-empty text posts and an empty one only reads; a request id lets the server recognise a
    /// repeated post.
    /// </summary>
    Task<Answer> Post(TestUser user, string channel, string text, string requestId = "") =>
        f.UserOp("GetChannelMessages", user, ("channelId", channel), ("size", "100"), ("userId", user.Id), ("userName", user.Name),
            ("userMessage", text), ("requestId", requestId));

    static string[] Texts(Answer page) => page.Json.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("userMessage").GetString()!).ToArray();

    [Fact]
    public async Task A_player_posting_faster_than_the_limit_is_refused_with_the_reason_across_channels_while_others_post_and_read_on()
    {
        var fast = await f.NewUserAsync("Fast");
        var other = await f.NewUserAsync("Other");
        Assert.Equal(HttpStatusCode.OK, (await Post(fast, "lobby", "one")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(fast, "c01", "two")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(fast, "lobby", "three", "r-3")).Status);

        // This channel is new to the player, so the refusal shows that posts are counted per
        // player, not per channel.
        var refused = await Post(fast, "artist-aurora", "four", "r-4");
        ServerFixture.AssertFailure(refused, HttpStatusCode.TooManyRequests);
        Assert.Equal("Error: request error: too many messages: at most 3 a minute, wait a moment and send again", refused.Body);
        // A repeat of a post that got through is answered as the first time, not refused.
        Assert.Equal(HttpStatusCode.OK, (await Post(fast, "lobby", "three", "r-3")).Status);

        Assert.Equal(HttpStatusCode.OK, (await Post(other, "lobby", "hello")).Status);
        var read = await Post(fast, "lobby", "");
        Assert.Equal(HttpStatusCode.OK, read.Status); // reading is not posting
        // "two" went to c01, and "three" appears once although it was sent twice with the same
        // request id.
        Assert.Equal(["one", "three", "hello"], Texts(read));
        // The refused "four" must not have been stored.
        Assert.Empty(Texts(await Post(other, "artist-aurora", "")));
    }
}
