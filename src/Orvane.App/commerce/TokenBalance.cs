using System.Globalization;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>A label with the user's tokens: "-" until the balance is loaded.</summary>
public sealed class TokenBalance : Orvane.Engine.Component
{
    public Text? label;

    protected override void OnFrame()
    {
        if (label is null) return;
        var balance = NPCs.userTokenBalance;
        // The store keeps an empty record until the backend has answered for the signed-in user.
        var text = balance is { playerId.Length: > 0 } ? balance.tokens.ToString(CultureInfo.CurrentCulture) : "-";
        if (label.Value != text) label.Value = text;
    }
}
