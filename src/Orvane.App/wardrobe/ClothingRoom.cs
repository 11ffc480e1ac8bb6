using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The clothing room: picture tiles per body slot; tapping tiles composes an outfit on the preview avatar and
/// shows what it costs; buying it with tokens makes the user's avatar the clothed model wearing it. The outfit
/// being composed is the room's own until it is bought: others never see it and it is not kept.
/// </summary>
public sealed class ClothingRoom : SceneSingleton<ClothingRoom>
{
    public ScrollList? HeadList, BodyList, LegsList, ShoesList;
    public Text? description, price;
    public List<Sprite> images = new();
    public string selectedClothingId = "";

    /// <summary>The outfit being composed: the user's own when the room opens, plus every piece tapped since.</summary>
    public AvatarClothItems outfit = new();

    bool buying;

    protected override void OnEnabled() => FillLists();

    public void Open()
    {
        outfit = new AvatarClothItems();
        outfit.SetKey(NPCs.avatarClothItems.GetKey());
        selectedClothingId = "";
        ShowNothingSelected();
        SceneObject.SetActive(true);
        FillLists();
    }

    public void Close()
    {
        ShowNothingSelected();
        SceneObject.SetActive(false);
    }

    void ShowNothingSelected()
    {
        if (description is not null) description.Value = "Select an item";
        if (price is not null) price.Value = "-";
    }

    /// <summary>The tokens the outfit costs: pieces bought before are free.</summary>
    public int PriceToPay => outfit.items.Values.Where(i => !NPCs.OwnsPiece(i)).Sum(i => i.price);

    /// <summary>A piece whose model is missing from its slot's cache (it failed to load): offered, but it cannot be worn.</summary>
    public static bool IsLoaded(string type, string name) => CacheOf(type).ContainsKey(name);

    public static OrderedDictionary<string, SceneObject> CacheOf(string type) => type switch
    {
        "head" => NPCs.headClothes,
        "body" => NPCs.bodyClothes,
        "legs" => NPCs.legsClothes,
        _ => NPCs.shoesClothes,
    };

    /// <summary>Adds the piece to the outfit being composed and shows the outfit's price.</summary>
    public void setItemDisplay(string type, string name, int itemPrice)
    {
        if (!IsLoaded(type, name))
        {
            Game.Show("Clothes", name + " could not be loaded. Please, try again later.");
            return;
        }
        selectedClothingId = name;
        outfit.Add(new ClothItem(type, name, itemPrice));
        if (description is not null) description.Value = "Outfit total: ";
        if (price is not null) price.Value = PriceToPay.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the tiles ----

    /// <summary>The slot lists, rebuilt every time the room is enabled.</summary>
    public void FillLists()
    {
        GetComponent<TileManager>()?.Park();
        Fill(HeadList, "head", Pictures(NPCs.headClothes));
        Fill(BodyList, "body", Pictures(NPCs.bodyClothes).Where(s => !s.Name.ToLowerInvariant().Contains("stripes", StringComparison.Ordinal)).ToList());
        Fill(ShoesList, "shoes", Pictures(NPCs.shoesClothes));
        Fill(LegsList, "legs", Pictures(NPCs.legsClothes));
    }

    /// <summary>The pictures of a slot's pieces in catalog order.</summary>
    static List<Sprite> Pictures(OrderedDictionary<string, SceneObject> pieces) =>
        pieces.Keys.Where(NPCs.clothImages.ContainsKey).Select(n => NPCs.clothImages[n]).ToList();

    void Fill(ScrollList? list, string type, List<Sprite> pictures)
    {
        images = pictures;
        if (list is null || images.Count == 0) return;
        list.Fill(images.Count / 4 + 1, (k, row) => ClothItem(row, k, type));
    }

    void ClothItem(ListRow row, int k, string type)
    {
        Log.Info("item.index " + k);
        for (int j = 0; j < 4; j++)
        {
            var button = row.Button(j);
            int i = j + 4 * k;
            if (i >= images.Count)
            {
                button.SceneObject.SetActive(false);
                continue;
            }
            var picture = images[i];
            button.SceneObject.SetActive(true);
            MoveCells.CellText(button, 0).Value = picture.Name;
            MoveCells.CellImage(button, 0).Sprite = picture;
            button.OnClick.RemoveAllListeners();
            var tile = button.GetComponent<ChoiceTile>() ?? button.AddComponent<ChoiceTile>();
            tile.SetSlot(type);
            tile.ItemName = picture.Name;
            tile.itemPrice = 100;
            tile.Bind();
        }
    }

    // ---- buying ----

    /// <summary>Asks to confirm the outfit and its price, then buys it with tokens.</summary>
    public void Buy()
    {
        if (buying || !outfit.HasClothes) return;
        if (outfit.GetKey() == NPCs.avatarClothItems.GetKey() && NPCs.IsClothedAvatar)
        {
            Game.Show("Clothes Purchase", "You are already wearing this outfit.");
            return;
        }
        int total = PriceToPay;
        if (TokenPurchase.Balance < total)
        {
            MetaGameUI.instance?.ShowTokensShop();
            TokenPurchase.NotEnough("This outfit costs " + total + " tokens");
            return;
        }
        var key = outfit.GetKey();
        var names = string.Join(", ", outfit.items.Values.Select(i => i.name + (NPCs.OwnsPiece(i) ? " (owned)" : "")));
        var question = total > 0 ? "Buy this outfit for " + total + " tokens?\n" + names : "You own every piece of this outfit. Wear it?\n" + names;
        TokenPurchase.Confirm(question, total > 0 ? "Buy" : "Wear", () => Send(key, total));
    }

    void Send(string key, int total)
    {
        if (Game.Server is not { } server || buying) return;
        buying = true;
        server.PurchaseUserMoves(key, total, GetTicket);
    }

    public void GetTicket(string json)
    {
        buying = false;
        Log.Info("User GetTicket: " + json);
        if (TokenPurchase.Read(json) is not { } bought || !AvatarClothItems.IsCloth(bought.moveId))
        {
            Game.Show("Move Purchase", TokenPurchase.ErrorWithReason(json));
            Log.Error("GetTicket error: " + json);
            return;
        }
        Game.Show("Clothes Purchase", "Your clothes purchase was successful");
        // The backend answers with the key as it keeps it, priced its own way.
        NPCs.avatarClothItems.SetKey(bought.moveId);
        NPCs.AddOwnedClothes(bought.moveId);
        NPCs.customUserAvatar = true;
        NPCs.isClothed = false;
        UserManager.instance?.LoadUserTokenBalance();
        NPCs.playerCharacter = NPCs.customClothId;
        NPCs.GetNPCPrefab(NPCs.customClothId, template =>
        {
            if (template is null || NPCs.playerCharacter != NPCs.customClothId) return;
            NPCs.PlayerPrefab = template;
            AvatarViewer.instance?.SetLockerAvatar();
        });
        AvatarViewer.instance?.SetLockerAvatar();
        MetaGameUI.instance?.ShowLockerRoom();
    }
}
