/*
 * Lists the people and template bodies as plain data that AvatarModels turns into model files.
 * Stock builds a dressed person from a look, while Dressable uses ClothedBase as the bare body
 * under separate clothing slots. Dressable takes its rig from RigLayout.Standard, not from the
 * Body of ClothedBase. ClothedBase has no hair, but its hair colour still tints the brows and
 * eyelids when the head is built.
 */
using Orvane.Content.Clothing;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Avatars;

/// <summary>The stock avatars ("npcs"), each its own person, and the looks of the built-in templates.</summary>
public static class StockAvatars
{
    /// <summary>
    /// Names the garment after its kind, so garments of one kind share a name whatever their
    /// colours: the tees of Avatar_Mila and Avatar_Kai are both "Tee". Don't use the name to tell
    /// two outfits apart.
    /// </summary>
    static Garment Wear(Slot slot, GarmentKind kind, uint main, uint accent) => new(kind.ToString(), slot, kind, Rgb.Hex(main), Rgb.Hex(accent));

    /// <summary>
    /// These must stay above the looks below. Static fields are initialised in the order they are
    /// written, so a look placed earlier would pick up an eye colour that isn't set yet.
    /// </summary>
    static readonly Rgb EyesBrown = Rgb.Hex(0x5B3A22), EyesDark = Rgb.Hex(0x2E1E14), EyesBlue = Rgb.Hex(0x3C6FA8), EyesGreen = Rgb.Hex(0x4E7A3C), EyesHazel = Rgb.Hex(0x7A6030);

    /// <summary>
    /// Each key becomes the model's name and, with "_Body" added, its mesh name, so keys should
    /// stay unique. Proportions left out keep their defaults. A cap, beanie or bucket hat makes
    /// StockMesh replace the hair with Buzz, so Short on Avatar_Kai and customFace01 is not what
    /// gets drawn; the headphones of Avatar_Yuki leave her Bob alone. Proportions combine: for
    /// Avatar_Omar, belly 1 and girth 1.14 give a waist half depth of (0.098 + 0.03) * 1.14 = 0.146
    /// m, against 0.112 m without the belly.
    /// </summary>
    public static readonly IReadOnlyList<AvatarLook> All = new[]
    {
        new AvatarLook("Avatar_Mila", new Proportions(Scale: 0.96f, Shoulders: 0.9f, Hips: 1.08f, Girth: 0.94f, Bust: 1f, Head: 1.02f),
            Rgb.Hex(0xD9A47E), Rgb.Hex(0x2B1B14), HairStyle.Long, EyesBrown,
            new[] { Wear(Slot.Body, GarmentKind.Tee, 0xE8434F, 0xFFD45C), Wear(Slot.Legs, GarmentKind.Jeans, 0x34507E, 0x2A1E16), Wear(Slot.Shoes, GarmentKind.Sneakers, 0xF4F4F2, 0xE8434F) }),
        new AvatarLook("Avatar_Theo", new Proportions(Scale: 1.05f, Shoulders: 1.12f, Girth: 1.06f, Arms: 1.03f),
            Rgb.Hex(0x6B4430), Rgb.Hex(0x141012), HairStyle.Buzz, EyesDark,
            new[] { Wear(Slot.Body, GarmentKind.Hoodie, 0x2F7A4A, 0xF4F1EA), Wear(Slot.Legs, GarmentKind.Joggers, 0x22242A, 0xF4F4F4), Wear(Slot.Shoes, GarmentKind.HighTops, 0xF4F4F2, 0x2F7A4A) },
            Beard: true),
        new AvatarLook("Avatar_Ren", new Proportions(Scale: 0.98f, Shoulders: 0.98f, Girth: 0.95f),
            Rgb.Hex(0xEFC9A4), Rgb.Hex(0x16141A), HairStyle.Bun, EyesDark,
            new[] { Wear(Slot.Body, GarmentKind.StripedTee, 0xF2C14E, 0x2A2A30), Wear(Slot.Legs, GarmentKind.Shorts, 0x7A7D84, 0x2A2A30), Wear(Slot.Shoes, GarmentKind.Sneakers, 0x2A2A30, 0xF4F4F2) }),
        new AvatarLook("Avatar_Zuri", new Proportions(Scale: 1.0f, Shoulders: 0.92f, Hips: 1.1f, Girth: 0.97f, Bust: 1f),
            Rgb.Hex(0x4A2E22), Rgb.Hex(0x1A1210), HairStyle.Afro, EyesDark,
            new[] { Wear(Slot.Body, GarmentKind.Tank, 0xF2A93B, 0xF2A93B), Wear(Slot.Legs, GarmentKind.Skirt, 0x7B2FA0, 0x2A1A26), Wear(Slot.Shoes, GarmentKind.Loafers, 0xE8D8C0, 0xB89B5E) }),
        new AvatarLook("Avatar_Kai", new Proportions(Scale: 1.01f, Shoulders: 1.04f, Girth: 1.0f),
            Rgb.Hex(0xC08A5E), Rgb.Hex(0x2A1C12), HairStyle.Short, EyesHazel,
            new[] { Wear(Slot.Head, GarmentKind.Cap, 0xF07A1A, 0x2A1C12), Wear(Slot.Body, GarmentKind.Tee, 0xF2F2EE, 0x2B7BD6), Wear(Slot.Legs, GarmentKind.Cargo, 0x8A7A52, 0x6E603E), Wear(Slot.Shoes, GarmentKind.Boots, 0x5A3A22, 0x2A1E16) }),
        new AvatarLook("Avatar_Lena", new Proportions(Scale: 0.95f, Shoulders: 0.9f, Hips: 1.05f, Girth: 0.9f, Bust: 0.8f, Head: 1.02f),
            Rgb.Hex(0xF4D5C0), Rgb.Hex(0xE0B85C), HairStyle.Ponytail, EyesBlue,
            new[] { Wear(Slot.Body, GarmentKind.Jacket, 0x1F8A8A, 0xF4F1EA), Wear(Slot.Legs, GarmentKind.Skirt, 0x24242C, 0x1A1A20), Wear(Slot.Shoes, GarmentKind.Boots, 0x24242C, 0x1A1A20) },
            Freckles: true),
        new AvatarLook("Avatar_Omar", new Proportions(Scale: 0.97f, Shoulders: 1.06f, Girth: 1.14f, Belly: 1f, Torso: 0.97f),
            Rgb.Hex(0x9C6A48), Rgb.Hex(0x2A2220), HairStyle.Short, EyesBrown,
            new[] { Wear(Slot.Body, GarmentKind.Jacket, 0x4A6FA5, 0xE2DED0), Wear(Slot.Legs, GarmentKind.Jeans, 0x22304A, 0x2A1E16), Wear(Slot.Shoes, GarmentKind.Sneakers, 0x8A2A2A, 0xF4F4F2) },
            Beard: true, BrowWeight: 1.3f),
        new AvatarLook("Avatar_Yuki", new Proportions(Scale: 0.93f, Shoulders: 0.9f, Hips: 1.02f, Girth: 0.9f, Bust: 0.6f, Head: 1.04f),
            Rgb.Hex(0xF6DCC8), Rgb.Hex(0xE86AA8), HairStyle.Bob, EyesDark,
            new[] { Wear(Slot.Head, GarmentKind.Headphones, 0xF4F4F2, 0xE86AA8), Wear(Slot.Body, GarmentKind.LongSleeve, 0x8C7AE6, 0xF4F4F2), Wear(Slot.Legs, GarmentKind.Shorts, 0x2A2A40, 0x2A2A40), Wear(Slot.Shoes, GarmentKind.HighTops, 0xE86AA8, 0xF4F4F2) }),
        new AvatarLook("customFace01", new Proportions(Scale: 1.0f, Shoulders: 1.0f),
            Rgb.Hex(0xB07850), Rgb.Hex(0x3A2A22), HairStyle.Short, EyesGreen,
            new[] { Wear(Slot.Head, GarmentKind.Beanie, 0x2B7BD6, 0x3A2A22), Wear(Slot.Body, GarmentKind.Hoodie, 0x3A3A44, 0xF2C14E), Wear(Slot.Legs, GarmentKind.Jeans, 0x3A5A8A, 0x2A1E16), Wear(Slot.Shoes, GarmentKind.Sneakers, 0xF2C14E, 0xF4F4F2) }),
    };

    /// <summary>"Default": the avatar everyone falls back to; friendly and neutral.</summary>
    public static readonly AvatarLook Default = new("Default", Proportions.Standard,
        Rgb.Hex(0xD6A07A), Rgb.Hex(0x4A3020), HairStyle.Short, EyesBrown,
        new[] { Wear(Slot.Body, GarmentKind.Tee, 0x3A8FD9, 0xF4F4F2), Wear(Slot.Legs, GarmentKind.Jeans, 0x2E3A4E, 0x2A1E16), Wear(Slot.Shoes, GarmentKind.Sneakers, 0xF4F4F2, 0x3A8FD9) });

    /// <summary>The base body of the dressable templates ("ClothedMale", "CustomFace"): the standard rig, bald,
    /// clothes in the slots.</summary>
    public static readonly AvatarLook ClothedBase = new("ClothedMale", Proportions.Standard,
        Rgb.Hex(0xD0996F), Rgb.Hex(0x4A3020), HairStyle.None, EyesBrown, Array.Empty<Garment>());
}
