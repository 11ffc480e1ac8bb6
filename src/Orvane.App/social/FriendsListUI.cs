using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The Friends tab: the pending invitations first (accepted with "Add"), then the friends (each with
/// "Send Gift"). Rows are numbered as <see cref="UserFriendList.Get"/> numbers them. The answers of the accept
/// and the gift are read: a refusal says why, and the balance shown is the one the backend answered.
/// </summary>
public sealed class FriendsListUI : SceneSingleton<FriendsListUI>, IMenuScreen
{
    public Sprite? addIcon;
    public Sprite? giftIcon;
    public ScrollList? list;
    /// <summary>The row's picture that shows <see cref="addIcon"/> or <see cref="giftIcon"/>.</summary>
    public int actionPicture = 2;
    /// <summary>Says why there are no rows, or that the list could not be loaded (shown with its card).</summary>
    public Text? note;
    public SceneObject? noteCard;

    /// <summary>The lists the rows were filled from: a row's action is about the user it shows.</summary>
    UserFriendList? shown;

    /// <summary>Friend-list answers handled so far (the automation waits on it).</summary>
    public int Answers { get; private set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        SceneObject.SetActive(true);
        FillList();
    }

    public void Close() => SceneObject.SetActive(false);

    public void FillList()
    {
        if (shown is null) SetNote("Loading your friends...");
        if (UserManager.instance is { } users) users.LoadUserFriends(OnFriendList);
    }

    void OnFriendList(string json)
    {
        if (!this.Exists()) return;
        Answers++;
        bool loaded = UserManager.instance is { } users && users.SaveUserFriendList(json);
        var lists = NPCs.userFriends;
        if (!loaded || lists is null || lists.Count == 0)
        {
            // The rows stay as they were; the note says why there are none, or that this load failed.
            foreach (var row in list?.Rows ?? []) row.Button(0).Interactable = true;
            bool rows = shown is { Count: > 0 };
            const string failed = "We could not load your friends. Please try again.";
            if (!loaded && rows) UserMessage.instance?.Show(failed, 3f);
            else SetNote(!loaded ? failed : rows ? "" : "Friends you meet at concerts will show up here.");
            return;
        }
        shown = new UserFriendList(lists);
        SetNote("");
        list?.Fill(shown.Count, FillRow);
    }

    void FillRow(int index, ListRow row)
    {
        var entry = shown!.Get(index)!;
        bool invitation = shown.IsInvited(index);
        row.Text(0).Value = entry.playerName;
        row.Text(1).Value = invitation ? "Add" : "Send Gift";
        if (row.TextCount > 2) row.Text(2).Value = invitation ? "wants to be your friend" : "friend";
        if (row.PictureCount > actionPicture) row.Picture(actionPicture).Sprite = invitation ? addIcon : giftIcon;
        var action = row.Button(0);
        action.Interactable = true;
        action.OnClick.RemoveAllListeners();
        action.OnClick.AddListener(invitation ? () => Accept(index) : () => SendGift(index));
    }

    // ---- accepting an invitation ----

    public void Accept(int index)
    {
        if (shown?.Get(index) is not { } friend || !shown.IsInvited(index) || Game.Server is not { } server) return;
        // One answer per press: a second press while the first is on its way would be refused as not pending.
        if (list is not null && index < list.Rows.Count) list.Rows[index].Button(0).Interactable = false;
        server.AcceptFriend(new UserFriendDetails(friend), answer => AcceptAnswered(friend, answer));
    }

    void AcceptAnswered(UserFriendDetails friend, string answer)
    {
        if (!this.Exists()) return;
        if (answer.Length == 0) Game.Show("Friend request", "We could not reach the server. Please try again.");
        else if (FailureAnswer.Reason(answer) is { } reason)
            Game.Show("Friend request", reason.Contains("no pending invitation", StringComparison.Ordinal)
                ? friend.playerName + "'s invitation is no longer pending."
                : FailureAnswer.Sentence(reason));
        FillList();
    }

    // ---- gifts ----

    public void SendGift(int index)
    {
        if (shown?.Get(index) is not { } friend || shown.IsInvited(index)) return;
        if (GiftMessage.instance is { } dialog) dialog.Show(new UserFriendDetails(friend), Gift);
    }

    /// <summary>The gift dialog's answer: −1 when cancelled.</summary>
    public void Gift(UserFriendDetails friend, int amount)
    {
        if (amount < 0) return;
        if (amount > NPCs.userTokenBalance.tokens)
        {
            OutOfCoins();
            return;
        }
        Game.Server?.FriendGift(friend, amount, answer => GiftAnswered(friend, amount, answer));
    }

    static void OutOfCoins() => Game.Show("Out of coins", "You can not send a gift because you have not enough coins!");

    static void GiftAnswered(UserFriendDetails friend, int amount, string answer)
    {
        if (FailureAnswer.Reason(answer) is { } reason)
        {
            if (reason.Contains("not enough tokens", StringComparison.Ordinal)) OutOfCoins();
            else if (reason.Contains("friends only", StringComparison.Ordinal))
                Game.Show("Gift not sent", "Gifts go to friends only, and " + friend.playerName + " is not your friend.");
            else Game.Show("Gift not sent", FailureAnswer.Sentence(reason));
        }
        else if (answer.Length == 0) Game.Show("Gift not sent", "We could not reach the server. Please check your balance and try again.");
        else
        {
            // The sender's new balance, as the backend counted it.
            UserManager.instance?.UpdateUserTokenBalance(answer);
            UserMessage.instance?.Show("You sent " + amount.ToString(CultureInfo.CurrentCulture) + (amount == 1 ? " token to " : " tokens to ")
                                       + friend.playerName + ".", 3f);
        }
        UserManager.instance?.LoadUserTokenBalance();
    }

    void SetNote(string text)
    {
        if (note is null) return;
        note.Value = text;
        (noteCard ?? note.SceneObject).SetActive(text.Length > 0);
    }
}
