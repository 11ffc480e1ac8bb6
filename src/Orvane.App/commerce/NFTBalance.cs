using System.Globalization;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The count of the user's NFTs: "-" without a wallet address, else how many the gallery holds.</summary>
public sealed class NFTBalance : Orvane.Engine.Component
{
    public Text? balance;

    public static string CountText =>
        NPCs.userData is not { address.Length: > 0 } ? "-" : NPCs.userNFTs.Count.ToString(CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        if (balance is null) return;
        var text = CountText;
        if (balance.Value != text) balance.Value = text;
    }
}
