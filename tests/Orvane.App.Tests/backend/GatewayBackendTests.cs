using System.Text.Json;
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>Real operations of a signed-up user against the real backend.</summary>
public sealed class GatewayBackendTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    [Fact]
    public void A_signed_up_user_reads_the_concerts_the_balance_and_the_user_record()
    {
        using var app = new GatewayHarness(backend.Endpoints);

        // Nobody signed in yet: the refusal is an answer, delivered without retrying.
        Assert.Equal("Error: request error: sign-in required", app.CallOnce((g, cb) => g.GetUserTokenBalance(cb)));
        Assert.Empty(Log.ErrorLines);

        app.SignUp("Zoë");
        var me = Game.playerId;
        Assert.Matches("^[0-9a-f]{32}$", me);

        var concerts = Json(app.CallOnce((g, cb) => g.GetAllConcertsList(cb))).GetProperty("items");
        Assert.Equal(new[] { "c01", "c02", "c03", "c04_NoBots" }, concerts.EnumerateArray().Select(c => c.GetProperty("id").GetString()));
        Assert.Equal($"{{\"playerId\":\"{me}\",\"tokens\":150}}", app.CallOnce((g, cb) => g.GetUserTokenBalance(cb)));
        Assert.Equal(me, JsonRecord.FromJson<UserDataList>(app.CallOnce((g, cb) => g.GetUserMetaData(cb))).playerId);
        Assert.Empty(Log.ErrorLines);
    }

    [Fact]
    public void A_store_token_pack_is_credited_once_and_a_promo_code_unlocks_its_concert()
    {
        using var app = new GatewayHarness(backend.Endpoints);
        app.SignUp();
        var me = Game.playerId;
        var purchase = app.Await(backend.PostAsync("store/v1/purchase", new { productId = "orvane.tokens.70", store = "GooglePlay" }, app.Identity.IdToken));
        var (txid, receipt) = (purchase.GetProperty("transactionId").GetString()!, purchase.GetProperty("receipt").GetString()!);

        var credited = app.CallOnce((g, cb) => g.BuyTokenPack(txid, receipt, 70, cb));
        Assert.Equal($"{{\"playerId\":\"{me}\",\"tokens\":220}}", credited);
        Assert.Equal(credited, app.CallOnce((g, cb) => g.BuyTokenPack(txid, receipt, 70, cb)));
        Assert.Contains("Error", app.CallOnce((g, cb) => g.BuyTokenPack(txid, receipt, 10000, cb)));

        var promo = Json(app.CallOnce((g, cb) => g.BuyUserTicket("AURORA-VIP", "", "", -1, cb)));
        Assert.Equal("c01", promo.GetProperty("concertId").GetString());
        var c01 = Json(app.CallOnce((g, cb) => g.GetAllConcertsList(cb))).GetProperty("items").EnumerateArray().Single(c => c.GetProperty("id").GetString() == "c01");
        Assert.True(c01.TryGetProperty("video", out _));
    }

    [Fact]
    public void Friend_requests_travel_by_name_and_a_gift_moves_tokens_to_the_friend()
    {
        using var app = new GatewayHarness(backend.Endpoints);
        var friend = app.Await(backend.NewAccountAsync("Åsa"));
        app.SignUp("Zoe");
        var me = Game.playerId;

        app.CallOnce((g, cb) => g.InviteFriend(new UserFriendDetails(friend.Id, "Åsa"), cb));
        app.Await(backend.GetAsync("users/UserFriends", friend.IdToken, ("playerId", friend.Id), ("friendId", me), ("request", "accept")));

        var list = Json(app.CallOnce((g, cb) => g.GetUserFriendList(cb))).GetProperty("response").GetProperty("friends");
        Assert.Equal(friend.Id, Assert.Single(list.EnumerateArray()).GetProperty("playerId").GetString());

        app.CallOnce((g, cb) => g.FriendGift(new UserFriendDetails(friend.Id, "Åsa"), 25, cb));
        Assert.Equal(125, Json(app.CallOnce((g, cb) => g.GetUserTokenBalance(cb))).GetProperty("tokens").GetInt32());
        Assert.Contains("\"tokens\":175", app.Await(backend.GetAsync("users/UserTokenBalance", friend.IdToken, ("playerId", friend.Id))));
    }

    [Fact]
    public void The_selfie_goes_to_the_owners_address_and_a_refused_upload_reports_false_once()
    {
        using var app = new GatewayHarness(backend.Endpoints);
        app.SignUp();
        var selfie = new Texture2D(8, 8);
        selfie.Fill(new Color(0.8f, 0.6f, 0.5f, 1f));

        var results = new List<bool>();
        app.Gateway.SendTextureImage(app.Gateway.GetPhotoUploadUrl, selfie, results.Add);
        Assert.True(app.Pump(() => results.Count > 0, 10));
        Assert.Equal(new[] { true }, results);
        Assert.Empty(Log.ErrorLines);

        var foreign = app.Gateway.GetPhotoUploadUrl.Replace(Game.playerId, new string('a', 32));
        app.Gateway.SendTextureImage(foreign, selfie, results.Add);
        Assert.True(app.Pump(() => results.Count > 1, 10));
        app.Idle(1.2);
        Assert.Equal(new[] { true, false }, results);
        Assert.Equal(new[] { "Network error while getting [HTTP/1.1 403 Forbidden] " + foreign, "Error after retrying at " + foreign }, Log.ErrorLines);
    }

    [Fact]
    public void A_refused_or_expiring_id_token_is_refreshed_and_never_logged()
    {
        using var app = new GatewayHarness(backend.Endpoints);
        var account = app.Await(backend.NewAccountAsync("Zoe"));

        // The server refuses a bad token with 401: one refresh, then the same request again.
        app.UseSession(account.Id, "Zoe", "not-a-valid-token", account.RefreshToken);
        Assert.Equal($"{{\"playerId\":\"{account.Id}\",\"tokens\":150}}", app.CallOnce((g, cb) => g.GetUserTokenBalance(cb)));
        var refreshed = app.Identity.IdToken;
        Assert.NotEqual("not-a-valid-token", refreshed);

        // A token about to expire is refreshed before the request goes out.
        var other = app.Await(backend.NewAccountAsync("Ola"));
        app.Identity.UseSession(new IdentityUser(other.Id, "Ola", ""), other.IdToken, other.RefreshToken, TimeSpan.FromSeconds(5));
        Assert.Contains("\"tokens\":150", app.CallOnce((g, cb) => g.GetUserTokenBalance(cb)));
        Assert.False(app.Identity.ShouldRefresh); // a new hour-long token (the same text when issued within the second)

        // A refresh that is refused leaves the 401 answer to the caller.
        app.UseSession(account.Id, "Zoe", "not-a-valid-token", "revoked-or-unknown");
        Assert.Equal("Error: request error: sign-in required", app.CallOnce((g, cb) => g.GetUserTokenBalance(cb)));

        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(refreshed) || l.Text.Contains(account.RefreshToken) || l.Text.Contains(other.RefreshToken));
    }
}
