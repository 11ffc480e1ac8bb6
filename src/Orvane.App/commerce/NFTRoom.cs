/*
 * Registers with the menu as the NFT gallery screen and draws one row per entry of NPCs.userNFTs.
 * Open shows the screen and fills the list; while it is visible, each image-loaded event from the
 * server fills it again.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The NFT gallery: each NFT of the user's wallet with its name and preview picture, refilled as pictures arrive.</summary>
public sealed class NFTRoom : SceneSingleton<NFTRoom>, IMenuScreen
{
    public Text? description;
    public ScrollList? list;

    bool opened;

    protected override void OnSingletonCreated()
    {
        list ??= GetComponentInChildren<ScrollList>(true);
        MetaGameUI.instance?.RegisterScreen(HookedScreen.nftGallery, this);
        ManageAWS.WhenUp(this, server => server.OnNewNFTImageLoaded.AddListener(this, () =>
        {
            // Pictures arriving while the gallery is hidden are skipped, because Open refills from
            // the same list.
            if (SceneObject.ActiveInHierarchy) FillList();
        }));
    }

    protected override void OnFirstFrame()
    {
        // Open can run before the first frame; without the flag, this would hide a gallery just
        // opened.
        if (!opened) SceneObject.SetActive(false);
        else FillList();
    }

    public void Open()
    {
        opened = true;
        if (description is not null) description.Value = "Your Orvane NFTs";
        SceneObject.SetActive(true);
        FillList();
    }

    public void Close()
    {
        if (description is not null) description.Value = "Your Orvane NFTs";
        SceneObject.SetActive(false);
    }

    public void FillList()
    {
        var nfts = NPCs.userNFTs;
        if (nfts.Count == 0 || list is null) return;
        list.Fill(nfts.Count, (i, row) =>
        {
            row.Text(0).Value = nfts[i].name;
            var picture = row.Picture(1);
            picture.Sprite = nfts[i].Image;
            // An NFT without a downloaded picture shows only its name until a later refill.
            picture.Enabled = nfts[i].Image is not null;
            var button = row.Button(0);
            // If a refill reuses a row, its old handler must go, or one click would call OnClick
            // repeatedly.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => OnClick(i));
        });
    }

    public void OnClick(int index) { }
}
