using Orvane.Content.Geometry;

namespace Orvane.Content.Clothing;

/// <summary>The four outfit slots: catalog label, slot node name in "ClothedMale", and the outfit key's type.</summary>
public enum Slot { Head, Body, Legs, Shoes }

public enum GarmentKind
{
    // head
    HairShort, HairLong, HairBun, Cap, Beanie, Headphones, BucketHat,
    // body
    Tee, LongSleeve, Hoodie, Jacket, Tank, StripedTee,
    // legs
    Jeans, Shorts, Skirt, Cargo, Joggers,
    // shoes
    Sneakers, HighTops, Boots, Loafers,
}

/// <summary>One clothing piece: its look and, as a catalog product, its name and price in tokens.</summary>
public sealed record Garment(string Name, Slot Slot, GarmentKind Kind, Rgb Main, Rgb Accent, int Price = 100, string Description = "")
{
    public static string Label(Slot slot) => "Cloth" + slot;

    /// <summary>The slot's child node in "ClothedMale".</summary>
    public static string SlotNode(Slot slot) => slot.ToString().ToUpperInvariant();

    /// <summary>The type written in clothing keys ("head", "body", "legs", "shoes").</summary>
    public static string KeyType(Slot slot) => slot.ToString().ToLowerInvariant();
}
