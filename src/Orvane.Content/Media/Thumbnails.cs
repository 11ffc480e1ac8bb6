/*
 * Renders the square PNG pictures for garments and dance moves. Cloth builds the garment's mesh on
 * the standard rig and frames it by its bounds; Move poses the default stock avatar at one moment
 * of a clip and uses a fixed frame. Both paint the background first, because MeshPainter draws
 * over what the canvas already holds, and call Finish just before encoding.
 */
using System.Numerics;
using Orvane.Content.Avatars;
using Orvane.Content.Clips;
using Orvane.Content.Clothing;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Media;

/// <summary>Product pictures: clothing pieces and dance moves rendered from their own meshes and poses.</summary>
public static class Thumbnails
{
    const int Size = 256;

    /// <summary>
    /// Background gradient per slot; Cloth indexes it directly, so a garment whose slot has no
    /// entry here throws.
    /// </summary>
    static readonly Dictionary<Slot, (uint top, uint bottom)> SlotColors = new()
    {
        [Slot.Head] = (0x3B4A7A, 0x1C2238), [Slot.Body] = (0x6A3A6E, 0x2A1830), [Slot.Legs] = (0x2F5E6A, 0x152A30), [Slot.Shoes] = (0x6A5A32, 0x2C2614),
    };

    public static byte[] Cloth(Garment g)
    {
        var mesh = GarmentMesh.Build(new BodyShape(RigLayout.Standard), g);
        var (min, max) = mesh.Bounds();
        var size = max - min;
        var c = new Canvas(Size, Size);
        var (top, bottom) = SlotColors[g.Slot];
        c.VerticalGradient(Canvas.C(top), Canvas.C(bottom));
        c.Glow(Size / 2f, Size * 0.45f, Size * 0.55f, new Vector3(0.18f));
        // Shoes and hats are seen a little from the side, where their shape reads best.
        float yaw = g.Slot is Slot.Shoes or Slot.Head ? 30 : 12;
        // Fits the larger of height and 1.1 × width, plus 30% margin: a piece 0.5 wide and 0.3
        // high gets 0.55 × 1.3 = 0.715. The bounds are measured before the turn, so the margin
        // must also cover the turned shape.
        float height = MathF.Max(size.Y, size.X * 1.1f) * 1.3f;
        // Lowering the view centre by 4% of the frame lifts the piece slightly above the middle.
        MeshPainter.Draw(c, new[] { mesh }, new MeshPainter.View((min + max) / 2 + new Vector3(0, -height * 0.04f, 0), height, yaw, g.Slot == Slot.Shoes ? 20 : 0));
        c.Finish((uint)g.Name.Length * 131, grain: 0.012f, vignette: 0.25f);
        return c.ToPng();
    }

    public static byte[] Move(Moves.MoveInfo move, ClipDefinition clip)
    {
        var look = StockAvatars.Default;
        var rig = new RigLayout(look.Body);
        // ThumbnailMoment is a fraction of the clip, so the chosen pose keeps its place in the
        // move if the duration changes.
        var mesh = PoseSkinner.Apply(AvatarModels.StockMesh(look), rig, clip.At(clip.Duration * move.ThumbnailMoment));
        var c = new Canvas(Size, Size);
        var hue = move.Color;
        c.VerticalGradient(Canvas.C(hue) * 0.55f, Canvas.C(hue) * 0.15f);
        c.Glow(Size / 2f, Size * 0.4f, Size * 0.6f, Canvas.C(hue) * 0.5f);
        // The fixed frame spans heights from -0.175 to 2.175, so the avatar has the same scale in
        // every move's picture.
        MeshPainter.Draw(c, new[] { mesh }, new MeshPainter.View(new Vector3(0, 1.0f, 0), 2.35f, 20));
        PixelFont.DrawShadowed(c, move.Title, Size / 2f, Size - 30, MathF.Min(3.2f, 230f / (move.Title.Length * 6)), new Vector3(1));
        c.Finish((uint)move.Id.Length * 17 + hue.R, grain: 0.012f, vignette: 0.25f);
        return c.ToPng();
    }
}
