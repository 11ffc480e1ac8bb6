/*
 * Holds the fixed list of garments as static data, along with a lookup by name and the default
 * outfit per slot. The default outfit stores names, not garments, so each one must match the name
 * of a piece in the list exactly for Named to find it.
 */
using Orvane.Content.Geometry;

namespace Orvane.Content.Clothing;

/// <summary>The clothing pieces on sale, in catalog order per slot. Prices follow the backend's default
/// clothing price (the backend charges its own prices when an outfit is bought).</summary>
public static class ClothingCatalog
{
    /// <summary>
    /// Garment's own default price is a separate literal, so changing this constant affects the
    /// pieces built through G but not garments constructed directly.
    /// </summary>
    public const int DefaultPrice = 100;

    /// <summary>
    /// The accent has no default, so pieces of a single colour, such as Hair_Bun_Auburn, pass the
    /// same value twice.
    /// </summary>
    static Garment G(string name, Slot slot, GarmentKind kind, uint main, uint accent, string description) =>
        new(name, slot, kind, Rgb.Hex(main), Rgb.Hex(accent), DefaultPrice, description);

    /// <summary>
    /// Nothing sorts or groups this list, so a new piece belongs inside its slot's block, at the
    /// place where it should appear. Names must stay unique because Named looks pieces up by them.
    /// </summary>
    public static readonly IReadOnlyList<Garment> Pieces = new[]
    {
        G("Hair_Short_Brown", Slot.Head, GarmentKind.HairShort, 0x5A3A22, 0x5A3A22, "Short brown hair"),
        G("Hair_Long_Black", Slot.Head, GarmentKind.HairLong, 0x1E1A1C, 0x1E1A1C, "Long black hair"),
        G("Hair_Bun_Auburn", Slot.Head, GarmentKind.HairBun, 0x8A3B1E, 0x8A3B1E, "Auburn bun"),
        G("Cap_Red", Slot.Head, GarmentKind.Cap, 0xC8202C, 0x3A2618, "Red baseball cap"),
        G("Beanie_Mustard", Slot.Head, GarmentKind.Beanie, 0xD9A21B, 0x2A1E16, "Mustard beanie"),
        G("Headphones_Neon", Slot.Head, GarmentKind.Headphones, 0x26E0C8, 0x24201E, "Neon headphones"),
        G("BucketHat_Denim", Slot.Head, GarmentKind.BucketHat, 0x4A6FA5, 0x6B4A2E, "Denim bucket hat"),

        G("Tee_White", Slot.Body, GarmentKind.Tee, 0xF2F2EE, 0xE8434F, "White tee with a red print"),
        G("Tee_Striped_Navy", Slot.Body, GarmentKind.StripedTee, 0x1F2F5C, 0xF0EEE6, "Navy striped tee"),
        G("Hoodie_Red", Slot.Body, GarmentKind.Hoodie, 0xC0272D, 0xF4F1EA, "Red hoodie"),
        G("Jacket_Denim", Slot.Body, GarmentKind.Jacket, 0x3E6296, 0xECE6DA, "Denim jacket over a white tee"),
        G("LongSleeve_Forest", Slot.Body, GarmentKind.LongSleeve, 0x2F6B45, 0xF2C14E, "Forest green long sleeve"),
        G("Tank_Sunset", Slot.Body, GarmentKind.Tank, 0xF26B3A, 0xF26B3A, "Sunset orange tank top"),

        G("Jeans_Blue", Slot.Legs, GarmentKind.Jeans, 0x2E4A78, 0x6B4A2E, "Blue jeans with a brown belt"),
        G("Shorts_Khaki", Slot.Legs, GarmentKind.Shorts, 0xB59A6A, 0x4A3B2A, "Khaki shorts"),
        G("Skirt_Plum", Slot.Legs, GarmentKind.Skirt, 0x6E2A5E, 0x2A1A26, "Plum skirt"),
        G("Cargo_Olive", Slot.Legs, GarmentKind.Cargo, 0x5B6236, 0x474D2A, "Olive cargo trousers"),
        G("Joggers_Grey", Slot.Legs, GarmentKind.Joggers, 0x7A7D84, 0xF4F4F4, "Grey joggers with stripes"),

        G("Sneakers_White", Slot.Shoes, GarmentKind.Sneakers, 0xF4F4F2, 0xD8D8D8, "White sneakers"),
        G("HighTops_Red", Slot.Shoes, GarmentKind.HighTops, 0xC8202C, 0xF4F4F2, "Red high-tops"),
        G("Boots_Brown", Slot.Shoes, GarmentKind.Boots, 0x6B4226, 0x2A1E16, "Brown boots"),
        G("Loafers_Black", Slot.Shoes, GarmentKind.Loafers, 0x1E1C1C, 0xB89B5E, "Black loafers"),
    };

    /// <summary>
    /// Scans the list and compares with case; an unknown name throws InvalidOperationException
    /// instead of returning null, and of two equal names the first wins.
    /// </summary>
    public static Garment Named(string name) => Pieces.First(p => p.Name == name);

    /// <summary>What "ClothedMale" wears before anything is bought.</summary>
    public static readonly IReadOnlyDictionary<Slot, string> ClothedDefaults = new Dictionary<Slot, string>
    {
        [Slot.Head] = "Hair_Short_Brown", [Slot.Body] = "Tee_White", [Slot.Legs] = "Jeans_Blue", [Slot.Shoes] = "Sneakers_White",
    };
}
