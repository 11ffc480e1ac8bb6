namespace Orvane.App;

/// <summary>
/// The user's outfit: at most one piece per slot, in the order the slots were first filled. It travels as
/// a clothing key ("Cloth:" then type|name|price entries joined by ","), appended to the model id.
/// </summary>
public class AvatarClothItems
{
    public const string mainkey = "Cloth:";
    public const string headkey = ":Head:";

    /// <summary>Slot → piece; a replaced piece keeps its slot's place.</summary>
    public readonly OrderedDictionary<string, ClothItem> items = new();

    public bool HasClothes => items.Count > 0;

    public void Add(ClothItem item)
    {
        if (items.ContainsKey(item.type)) items[item.type] = item;
        else items.Add(item.type, item);
    }

    public int GetPrice() => items.Values.Sum(i => i.price);

    public string GetKey() => items.Count == 0 ? "" : mainkey + string.Join(",", items.Values.Select(i => i.ToString()));

    public string GetIdWithCloths(string avatarModelId, bool hasCustomHead)
        => avatarModelId + (hasCustomHead ? headkey : "") + GetKey();

    /// <summary>Replaces the outfit with the pieces of a clothing key; a text without the marker changes nothing.</summary>
    public string SetKey(string keys)
    {
        if (!IsCloth(keys)) return "";
        items.Clear();
        foreach (var item in ReadPieces(keys)) Add(item);
        return "";
    }

    public string SetKeyFromId(string avatarModelId)
    {
        int at = avatarModelId.IndexOf(mainkey, StringComparison.Ordinal);
        return at < 0 ? "" : SetKey(avatarModelId[at..]);
    }

    /// <summary>The pieces named in a model id, without touching this outfit.</summary>
    public OrderedDictionary<string, ClothItem> ExtractKeysFromId(string avatarModelId)
    {
        var outfit = new AvatarClothItems();
        if (IsCloth(avatarModelId))
            foreach (var item in ReadPieces(avatarModelId)) outfit.Add(item);
        return outfit.items;
    }

    /// <summary>The base model id: everything before the clothes marker, without the head marker.</summary>
    public static string RemoveClothes(string avatarModelId)
    {
        int at = avatarModelId.IndexOf(mainkey, StringComparison.Ordinal);
        var id = at >= 0 ? avatarModelId[..at] : avatarModelId;
        return id.Replace(headkey, "", StringComparison.Ordinal);
    }

    public static bool IsCloth(string key) => key.Contains(mainkey, StringComparison.Ordinal);
    public static bool ModelIdHasClothes(string avatarModelId) => IsCloth(avatarModelId);
    public static bool ModelIdHasCustomHead(string avatarModelId) => avatarModelId.Contains(headkey, StringComparison.Ordinal);

    static IEnumerable<ClothItem> ReadPieces(string text)
    {
        var fromMarker = text[text.IndexOf(mainkey, StringComparison.Ordinal)..].Replace(mainkey, "", StringComparison.Ordinal);
        foreach (var entry in fromMarker.Split(','))
        {
            var f = entry.Split('|');
            if (f.Length < 3) continue;
            yield return new ClothItem(f[0], f[1], f[2]);
        }
    }
}
