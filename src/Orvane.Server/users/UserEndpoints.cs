/*
 * Maps the user API's routes to their handlers and answers two of them itself, the player's
 * profile and the channel list. The bearer filter sits on the group, so it covers each route
 * mapped here. Profile data is gathered from the account, face, wallet and catalog stores in one
 * request.
 */
using Orvane.Server.Data;
using Orvane.Server.Faces;
using Orvane.Server.Host;

namespace Orvane.Server.Users;

/// <summary>The user API (the app's endPointUser, ".../users/"): GET operations with header parameters.</summary>
public static class UserEndpoints
{
    public static void MapUserApi(this IEndpointRouteBuilder app)
    {
        // Group filters run outside those of a single endpoint, so the bearer check comes before
        // KillAfterCommitFilter.
        var api = app.MapGroup("/users").AddEndpointFilter<BearerFilter>();

        api.MapGet("/UserData", UserDataAsync);
        api.MapGet("/UserTokenBalance", TokenBalance.HandleAsync);
        api.MapGet("/GetChannels", ChannelsAsync);
        // These three act once per "requestId" (the store logs it with the effect); see RequestHeaders.RequestId.
        api.MapGet("/GetChannelMessages", Chat.HandleAsync).AddEndpointFilter<KillAfterCommitFilter>();
        api.MapGet("/UserFriends", Friends.HandleAsync).AddEndpointFilter<KillAfterCommitFilter>();
        api.MapGet("/FriendGift", Friends.GiftAsync).AddEndpointFilter<KillAfterCommitFilter>();
        api.MapGet("/ListPlayerMoves", Moves.ListAsync);
        api.MapGet("/BuyPlayerMoves", Moves.BuyAsync);
        api.MapGet("/OrvaneFace", FaceJobs.HandleAsync);
    }

    /// <summary>Must answer for every signed-in user: the app's avatar wait starts only after it.</summary>
    static async Task<IResult> UserDataAsync(HttpContext http, IAccountStore accounts, ICatalogStore catalog, IWalletStore wallet, IFaceStore faces)
    {
        var player = http.Player();
        var user = await accounts.FindByIdAsync(player);
        // A request can pass the filter while its account is not found; that is answered as
        // unauthorized.
        if (user is null) return Fail.Unauthorized();
        // A player without a face job yields null here, which compares as not done.
        var faceDone = (await faces.GetFaceJobAsync(player))?.Status == FaceJobs.Done;
        var ownsClothes = (await wallet.GetOwnedMovesAsync(player)).Any(ClothingKey.IsClothing);
        var appVersion = await catalog.GetSettingAsync("appVersion") ?? "";
        return Results.Json(new UserDataList(appVersion, player, user.ModelId, faceDone || ownsClothes, user.WalletAddress));
    }

    static async Task<IResult> ChannelsAsync(ICatalogStore catalog)
    {
        var channels = await catalog.GetChannelsAsync();
        // Groups come in order of each type's first channel and keep channel order inside: types
        // a, b, a give a with two channels, then b with one.
        var groups = channels
            .GroupBy(c => c.ChannelType)
            .Select(g => new OpenChatChannels(g.Key, g.Select(c => new OpenChatChannel(c.Id, c.ChannelType, c.Name, c.TagLine, c.IsFeatured)).ToList()))
            .ToList();
        return Results.Json(new OpenChatChannelResponse(groups));
    }
}
