/*
 * Bundles the body, colours, hair and clothes that the mesh builders read for one person.
 */
using Orvane.Content.Clothing;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Avatars;

public enum HairStyle { None, Short, Buzz, Long, Bob, Bun, Ponytail, Afro }

/// <summary>Everything that makes one avatar look like itself.</summary>
public sealed record AvatarLook(
    string Key,
    Proportions Body,
    Rgb Skin,
    Rgb Hair,
    HairStyle HairStyle,
    Rgb Eyes,
    IReadOnlyList<Garment> Outfit,
    bool Beard = false,
    bool Freckles = false,
    float BrowWeight = 1f)
{
    /// <summary>
    /// Mixed from the skin, so changing the skin tone shifts the lips with it.
    /// </summary>
    public Rgb Lips => Skin.Mix(Rgb.Hex(0xB0505A), 0.45f).Scale(0.92f);
}
