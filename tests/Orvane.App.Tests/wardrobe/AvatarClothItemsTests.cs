/*
 * Pins down the text form of an outfit, "Cloth:" followed by slot|name|price pieces joined by
 * commas, and the model ids that carry it. Outfits are built with Add, SetKey or SetKeyFromId and
 * read back through GetKey and GetPrice, while the static helpers split a full id. Order matters,
 * as keys are compared as whole strings.
 */
using Orvane.App;

namespace Orvane.App.Tests.wardrobe;

public class AvatarClothItemsTests
{
    [Fact]
    public void A_replaced_slot_keeps_its_place_in_the_key()
    {
        var outfit = new AvatarClothItems();
        outfit.Add(new ClothItem("legs", "Jeans", 150));
        outfit.Add(new ClothItem("body", "Hoodie", 100));
        // The second "legs" piece takes over the first position instead of going to the end, and
        // the old price drops out: 80 + 100 = 180.
        outfit.Add(new ClothItem("legs", "Shorts", 80));
        Assert.Equal("Cloth:legs|Shorts|80,body|Hoodie|100", outfit.GetKey());
        Assert.Equal(180, outfit.GetPrice());
        Assert.Equal("ClothedMaleCloth:legs|Shorts|80,body|Hoodie|100", outfit.GetIdWithCloths("ClothedMale", false));
        // With true, ":Head:" stands between the base id and the key; with false the two are
        // joined with nothing between them.
        Assert.Equal("CustomFace:Head:Cloth:legs|Shorts|80,body|Hoodie|100", outfit.GetIdWithCloths("CustomFace", true));
    }

    [Fact]
    public void An_empty_outfit_costs_nothing_and_has_no_key()
    {
        var outfit = new AvatarClothItems();
        Assert.False(outfit.HasClothes);
        Assert.Equal(0, outfit.GetPrice());
        Assert.Equal("", outfit.GetKey());
    }

    /// <summary>
    /// Columns are id, base id, has clothes, has custom head, piece count. In the last row
    /// "body|B|abc" still counts, with its unreadable price taken as 0, while "broken" and "legs|L"
    /// lack fields and are dropped, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData("Default", "Default", false, false, 0)]
    [InlineData("CustomFace:Head:Cloth:body|B|100", "CustomFace", true, true, 1)]
    [InlineData("ClothedMaleCloth:body|B|100,legs|L|150", "ClothedMale", true, false, 2)]
    [InlineData("ClothedMaleCloth:body|B|abc,broken,legs|L", "ClothedMale", true, false, 1)]
    public void Model_ids_split_into_base_id_and_pieces(string id, string baseId, bool clothes, bool head, int pieces)
    {
        Assert.Equal(baseId, AvatarClothItems.RemoveClothes(id));
        Assert.Equal(clothes, AvatarClothItems.ModelIdHasClothes(id));
        Assert.Equal(head, AvatarClothItems.ModelIdHasCustomHead(id));
        var extracted = new AvatarClothItems().ExtractKeysFromId(id);
        Assert.Equal(pieces, extracted.Count);
        if (id.Contains("abc")) Assert.Equal(0, extracted["body"].price);
    }

    [Fact]
    public void The_last_clothing_key_of_the_owned_moves_becomes_the_outfit_and_other_texts_change_nothing()
    {
        var outfit = new AvatarClothItems();
        // Each clothing key replaces the whole outfit rather than merging into it, so body|A is
        // gone at the end; the dance names are passed over.
        foreach (var move in new[] { "Dance01", "Cloth:body|A|10", "Dance02", "Cloth:head|Cap|5,shoes|Kicks|20" })
            outfit.SetKey(move);
        Assert.Equal("Cloth:head|Cap|5,shoes|Kicks|20", outfit.GetKey());
        outfit.SetKeyFromId("Default");
        Assert.Equal(2, outfit.items.Count);
        outfit.SetKeyFromId("ClothedMaleCloth:legs|L|1");
        Assert.Equal("Cloth:legs|L|1", outfit.GetKey());
    }
}
