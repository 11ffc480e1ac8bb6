namespace Orvane.App;

/// <summary>The wardrobe half of the registry: the clothing pieces the user has bought.</summary>
public static partial class NPCs
{
    /// <summary>Every piece of every outfit bought ("type|name"), from the owned moves as last read; these cost nothing again.</summary>
    public static HashSet<string> ownedClothes = new();

    public static bool OwnsPiece(ClothItem item) => ownedClothes.Contains(item.type + "|" + item.name);

    /// <summary>Notes the pieces of a bought clothing key.</summary>
    public static void AddOwnedClothes(string clothingKey)
    {
        foreach (var item in avatarClothItems.ExtractKeysFromId(clothingKey).Values) ownedClothes.Add(item.type + "|" + item.name);
    }
}
