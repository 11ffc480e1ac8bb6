using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The user record, owned moves, token balance and friend list.</summary>
public sealed partial class UserManager
{
    internal const string UserDataErrorTitle = "User data error";
    internal const string UserDataErrorText = "Your account data could not be loaded due to a communication error. Please, try again later.";

    public void ProcessUserData(string json)
    {
        UserDataList record;
        try
        {
            record = JsonRecord.FromJson<UserDataList>(json);
        }
        catch (Exception e)
        {
            UserDataFailed(e.Message);
            return;
        }
        NPCs.userData = record;
        if (NPCs.IsCustomHead) NPCs.customUserAvatar = true;
        else if (NPCs.avatarClothItems.HasClothes) NPCs.customUserAvatar = true;
        else
        {
            NPCs.customUserAvatar = record.custom;
            if (!string.IsNullOrEmpty(record.modelId))
            {
                NPCs.playerCharacter = record.modelId;
                Game.Track?.UserSelection(record.modelId, NPCs.customUserAvatar);
            }
        }
        StartAvatarLoads();
        if (!string.IsNullOrEmpty(record.address)) StartRoutine(AsyncLoadUserNFTs(record.address));
        if (Game.IsOldVersion)
            Game.Show("New App version available",
                "Looks like your app is an old version!\nFor a better experience, please\nupdate to the latest release.");
    }

    /// <summary>
    /// No record (an unreachable backend, an answer that is not one): the user is told once, and the avatar and
    /// clothes still load (the stored or the default avatar), so the screens that wait for them open.
    /// </summary>
    void UserDataFailed(string reason)
    {
        Log.Error("ProcessUserData error: " + reason);
        NPCs.userData = null;
        // What the move list or the head already showed still holds without a record.
        NPCs.customUserAvatar = NPCs.IsCustomHead || NPCs.avatarClothItems.HasClothes;
        Game.Show(UserDataErrorTitle, UserDataErrorText);
        StartAvatarLoads();
    }

    public void LoadUserMoves() => Game.Server?.ListUserMoves(ForThisUser<string>(json => SaveUserMovesList(json)));

    /// <summary>
    /// Caches the owned moves: every free move of the catalog, then the owned ones in answer order; clothing
    /// keys become the outfit. An answer that cannot be read (an unreachable backend) still ends the move load
    /// for the avatar wait, with the free moves only: the user keeps an avatar, and the next entry tries again.
    /// </summary>
    public bool SaveUserMovesList(string json)
    {
        Log.Info("User Moves List: " + json);
        UserMovesList? list = null;
        try
        {
            list = JsonRecord.FromJson<UserMovesList>(json);
        }
        catch (JsonRecordException e)
        {
            Log.Error("User Moves List error: " + e.Message);
        }
        NPCs.userMoves = AvatarMoves.moves.Values.Where(m => m.price == 0).Select(m => m.moveId).ToList();
        NPCs.ownedClothes.Clear();
        foreach (var entry in list?.playerMoves ?? [])
        {
            if (entry is null) continue;
            if (AvatarClothItems.IsCloth(entry))
            {
                NPCs.avatarClothItems.SetKey(entry);
                NPCs.AddOwnedClothes(entry);
                NPCs.customUserAvatar = true;
                NPCs.playerCharacter = NPCs.customClothId;
            }
            else if (AvatarMoves.moves.ContainsKey(entry) && !NPCs.userMoves.Contains(entry)) NPCs.userMoves.Add(entry);
        }
        NPCs.NPCsUserMovesLoaded = true;
        Log.Info("User Moves: " + NPCs.userMoves.Count);
        return true;
    }

    public void LoadUserTokenBalance() => Game.Server?.GetUserTokenBalance(ForThisUser<string>(ProcessUserTokenBalance));

    /// <summary>Caches a balance another operation answered (a token pack purchase).</summary>
    public void UpdateUserTokenBalance(string json) => ProcessUserTokenBalance(json);

    void ProcessUserTokenBalance(string json)
    {
        Log.Info("User TokenBalance: " + json);
        if (json.Contains("error", StringComparison.Ordinal)) return;
        try
        {
            NPCs.userTokenBalance = JsonRecord.FromJson<UserTokenBalance>(json);
            Log.Info("User Tokens: " + NPCs.userTokenBalance.tokens);
        }
        catch (JsonRecordException)
        {
            Log.Error("User TokenBalance error");
        }
    }

    public void LoadUserFriends() => Game.Server?.GetUserFriendList(ForThisUser<string>(ProcessUserFriendList));

    /// <summary>The raw friend list answer for <paramref name="callback"/> (the friends screen).</summary>
    public void LoadUserFriends(Action<string> callback) => Game.Server?.GetUserFriendList(ForThisUser(callback));

    void ProcessUserFriendList(string json) => SaveUserFriendList(json);

    public bool SaveUserFriendList(string json)
    {
        Log.Info("User Friend List: " + json);
        try
        {
            var answer = JsonRecord.FromJson<UserFriend>(json);
            if (answer.response is null) throw new JsonRecordException("The answer has no friend list.");
            NPCs.userFriends = new UserFriendList(answer.response);
            Log.Info("User Friends: " + NPCs.userFriends.friends.Count);
            return true;
        }
        catch (JsonRecordException)
        {
            NPCs.userFriends = null;
            Log.Error("User Friends Error");
            return false;
        }
    }

    public void InviteFriend(UserFriendDetails friend) => Game.Server?.InviteFriend(friend, FriendRequestResult);
    public void AcceptFriend(UserFriendDetails friend) => Game.Server?.AcceptFriend(friend, FriendRequestResult);
    public void RejectFriend(UserFriendDetails friend) => Game.Server?.RejectFriend(friend, FriendRequestResult);

    void FriendRequestResult(string json)
    {
        Log.Info("FriendRequestResult: " + json);
        StartRoutine(ReloadFriendsSoon());
    }

    IEnumerator ReloadFriendsSoon()
    {
        yield return new WaitSeconds(2);
        LoadUserFriends();
    }
}
