/*
 * Shows the token packs of InAppConfig and starts a store purchase for the one tapped. FillList
 * binds each row's button to Buy with the pack's index, and Buy passes that pack's id to
 * InAppPurchaseManager.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The token shop: one row per token pack with its store price and a buy button.</summary>
public sealed class ShopTokens : SceneSingleton<ShopTokens>
{
    public ScrollList? list;

    protected override void OnFirstFrame() => FillList();

    public void Open()
    {
        SceneObject.SetActive(true);
        FillList();
    }

    public void Close() => SceneObject.SetActive(false);

    public bool IsOpen => SceneObject.ActiveSelf;

    public void FillList()
    {
        if (list is null) return;
        list.Fill(InAppConfig.tokenPacks.Count, (index, row) =>
        {
            var pack = InAppConfig.tokenPacks[index];
            row.Text(0).Value = pack.description;
            row.Text(1).Value = pack.localizadedPriceDisplay;
            var buy = row.Button(0);
            // FillList runs on the first frame and on each Open; a listener left on a reused row
            // would start a second purchase from one tap.
            buy.OnClick.RemoveAllListeners();
            buy.OnClick.AddListener(() => Buy(index));
        });
    }

    public void Buy(int index)
    {
        if (index < 0 || index >= InAppConfig.tokenPacks.Count) return;
        WaitProgress.instance?.Show("Token Purchase", "Please, wait while we are processing your token purchase request.");
        // Stays up when the purchase is handed to the manager; this method closes it only when
        // there is no manager.
        if (InAppPurchaseManager.instance.Exists()) InAppPurchaseManager.instance.Buy(InAppConfig.tokenPacks[index].id);
        else
        {
            WaitProgress.instance?.Close();
            Game.Show("Purchase Error", "Purchase do not proceed because the following error: PurchasingUnavailable");
        }
    }
}
