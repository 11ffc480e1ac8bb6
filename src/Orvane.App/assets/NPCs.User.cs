using Orvane.Engine;

namespace Orvane.App;

/// <summary>The user half of the registry: what the user data store loaded about the signed-in user.</summary>
public static partial class NPCs
{
    /// <summary>The user plays with a custom head or clothes and must not pick a stock avatar.</summary>
    public static bool customUserAvatar;
    public static UserTokenBalance userTokenBalance = new();
    /// <summary>None until loaded, and after a failed load.</summary>
    public static UserFriendList? userFriends;
    /// <summary>Every free move, then every owned move of the catalog.</summary>
    public static List<string> userMoves = new();
    /// <summary>The NFTs with a name and a preview, each with its picture once it arrived.</summary>
    public static List<OpenSeaAsset> userNFTs = new();
    /// <summary>Channel type → its channels, in the order of the answer.</summary>
    public static Dictionary<string, List<OpenChatChannel>> openChatChannels = new();
    /// <summary>The open channel's messages, the latest first.</summary>
    public static List<OpenChatMessage> openChatMessages = new();

    public static bool IsFriend(string id) => userFriends?.IsFriend(id) ?? false;
    public static bool IsInvited(string id) => userFriends?.IsInvited(id) ?? false;
    public static bool IsRejected(string id) => userFriends?.IsRejected(id) ?? false;

    /// <summary>How many of <paramref name="audience"/> are friends of the user.</summary>
    public static int CountFriends(IEnumerable<UserDetails>? audience) =>
        audience?.Count(u => u is not null && IsFriend(u.playerId)) ?? 0;

    /// <summary>
    /// The player's template without caching it under <see cref="playerCharacter"/>: a stand-in (the default
    /// avatar while the real one cannot be loaded yet) must not take the place of that id in the cache.
    /// </summary>
    internal static void SetPlayerPrefabUncached(SceneObject? template) => playerPrefab = template;

    static void ResetUser()
    {
        customUserAvatar = false;
        userTokenBalance = new();
        userFriends = null;
        userMoves = new();
        userNFTs = new();
        openChatChannels = new();
        openChatMessages = new();
        AvatarMoves.Reset();
        avatarContentHost = "";
    }
}
