using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// What the store forgets when its user goes: at sign-out, and when someone else enters the app, nothing of the
/// user who left reaches the next one. Answers to requests made for the user who left are dropped.
/// </summary>
public sealed partial class UserManager
{
    // Whose data the caches hold ("" after a sign-out); bumped on every forget, so late answers can tell.
    string cachedFor = "";
    int generation;

    void OnUserLogout()
    {
        ForgetUser();
        UserPreferences.Forget();
    }

    /// <summary>A new user enters: another user's caches and stored preferences go first.</summary>
    void TakeOverFor(string playerId)
    {
        if (cachedFor != "" && cachedFor != playerId) ForgetUser();
        cachedFor = playerId;
        UserPreferences.Claim(playerId);
    }

    /// <summary>
    /// Empties every cache of the user: the record, balance, friends, moves, outfit, NFTs, chats, the concerts
    /// with their tickets, the head and the avatar. The move list and the custom head count as not loaded again,
    /// so the next user's avatar waits for that user's own. The clothing pieces and pictures stay: they are the
    /// catalog's, the same for everyone (what the user wears is the outfit).
    /// </summary>
    public void ForgetUser()
    {
        generation++;
        cachedFor = "";
        StopRoutine(avatarWait);
        StopRoutine(clothesLoad);
        avatarWait = clothesLoad = null;

        NPCs.userData = null;
        NPCs.customUserAvatar = false;
        NPCs.userTokenBalance = new UserTokenBalance();
        NPCs.userFriends = null;
        NPCs.userMoves.Clear();
        NPCs.userNFTs.Clear();
        NPCs.openChatChannels.Clear();
        NPCs.openChatMessages.Clear();
        NPCs.avatarClothItems.items.Clear();
        NPCs.isClothed = false;
        if (NPCs.customHead.Exists()) SceneObject.Destroy(NPCs.customHead!); // kept across scenes: it would outlive the user
        NPCs.customHead = null;
        NPCs.playerModelId = "";
        NPCs.SetPlayerPrefabUncached(null);
        NPCs.NPCsUserMovesLoaded = false;
        NPCs.NPCsUserCustomHeadChecked = false;
        // The records carry the user's tickets (the video address is sent to ticket holders only).
        Concerts.venues.Clear();
        Concerts.currentVenue = null;
        Log.Info("User data cleared");
    }

    /// <summary><paramref name="handle"/>, unless the user it was asked for has gone by the time the answer comes.</summary>
    Action<T> ForThisUser<T>(Action<T> handle)
    {
        int asked = generation;
        return answer =>
        {
            if (asked == generation) handle(answer);
            else Log.Info("An answer for a user who has gone is dropped");
        };
    }

    Action<T1, T2> ForThisUser<T1, T2>(Action<T1, T2> handle)
    {
        var pair = ForThisUser<(T1 A, T2 B)>(p => handle(p.A, p.B));
        return (a, b) => pair((a, b));
    }
}
