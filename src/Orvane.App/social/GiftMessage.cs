using System.Globalization;
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The gift dialog: two buttons with ready amounts, a field for another amount and "No". Each hands
/// (friend, amount) to the receiver and closes; "No" hands −1. A typed amount that is not a gift stays in the
/// field with a line saying why.
/// </summary>
public sealed class GiftMessage : SceneSingleton<GiftMessage>
{
    public Text? header;
    public Text? gift1;
    public Text? gift2;
    public Text? no;
    public int gift1Amount = 10;
    public int gift2Amount = 50;
    /// <summary>The most tokens one gift may carry (the backend's own limit, "MaxGift").</summary>
    public int maxGift = 100_000;
    public InputField? amount;
    /// <summary>What is wrong with the typed amount; empty while nothing is.</summary>
    public Text? problem;
    public Text? balance;
    public Action<UserFriendDetails, int>? callback;
    public UserFriendDetails? friend;

    protected override void OnFirstFrame()
    {
        if (callback is null) SceneObject.SetActive(false);
    }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(UserFriendDetails friend, Action<UserFriendDetails, int> callback)
    {
        this.friend = friend;
        this.callback = callback;
        Set(header, "Send a gift to " + friend.playerName);
        Set(gift1, Tokens(gift1Amount));
        Set(gift2, Tokens(gift2Amount));
        Set(no, "Cancel");
        Set(balance, "You have " + Tokens(NPCs.userTokenBalance.tokens) + ".");
        Set(problem, "");
        amount?.SetTextWithoutNotify("");
        SceneObject.SetActive(true);
    }

    /// <summary>Bound to the gift buttons, each with its amount.</summary>
    public void Gift(int amount)
    {
        if (Problem(amount) is { } why)
        {
            Set(problem, why);
            return;
        }
        Answer(amount);
    }

    public void Gift1() => Gift(gift1Amount);
    public void Gift2() => Gift(gift2Amount);

    /// <summary>The amount typed in the field: a whole number of tokens within the limits.</summary>
    public void GiftTyped()
    {
        var text = (amount?.Text ?? "").Trim().Replace('\u2212', '-');
        bool negative = text.StartsWith('-');
        var digits = negative || text.StartsWith('+') ? text[1..] : text;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
        {
            Set(problem, "Type the number of tokens as a whole number, like 25.");
            return;
        }
        var value = BigInteger.Parse(digits, CultureInfo.InvariantCulture) * (negative ? -1 : 1);
        Gift(value > maxGift ? maxGift + 1 : value < 0 ? -1 : (int)value);
    }

    public void No() => Answer(-1);

    public void Close()
    {
        callback = null;
        friend = null;
        SceneObject.SetActive(false);
    }

    string? Problem(int value) =>
        value <= 0 ? "A gift is at least 1 token."
        : value > maxGift ? "A gift can be at most " + Tokens(maxGift) + "."
        : null;

    void Answer(int value)
    {
        var (receiver, to) = (callback, friend);
        Close();
        if (receiver is not null && to is not null) receiver(to, value);
    }

    static string Tokens(int n) => n.ToString(CultureInfo.CurrentCulture) + (n == 1 ? " token" : " tokens");

    static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
