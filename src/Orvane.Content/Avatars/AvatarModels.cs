using System.Numerics;
using Orvane.Content.Clothing;
using Orvane.Content.Geometry;
using Orvane.Content.Gltf;
using Orvane.Content.Rig;

namespace Orvane.Content.Avatars;

/// <summary>The avatar model files: stock avatars, the built-in templates and the clothing pieces.</summary>
public static class AvatarModels
{
    public const string ClothedId = "ClothedMale", CustomFaceId = "CustomFace", DefaultId = "Default", CustomHairId = "CustomHair";

    /// <summary>Where a generated head sits on the head bone (millimetre mesh scaled by 0.001).</summary>
    public static readonly Vector3 GeneratedHeadOffset = new(0, 0.0368f, 0.0276f);

    /// <summary>The whole dressed person as one skinned mesh.</summary>
    public static MeshData StockMesh(AvatarLook look)
    {
        var body = new BodyShape(new RigLayout(look.Body));
        var m = new MeshData();
        // Under a hat the avatar's own hair is cropped short so nothing pokes through.
        if (look.Outfit.Any(g => g.Kind is GarmentKind.Cap or GarmentKind.Beanie or GarmentKind.BucketHat) && look.HairStyle != HairStyle.None)
            look = look with { HairStyle = HairStyle.Buzz };
        BodyMesh.Add(m, body, look);
        foreach (var g in look.Outfit) m.Append(GarmentMesh.Build(body, g, withHair: look.HairStyle == HairStyle.None));
        return m;
    }

    public static byte[] Stock(AvatarLook look)
    {
        var glb = new GlbBuilder(look.Key);
        var rig = glb.AddRig(glb.Root, new RigLayout(look.Body));
        glb.AddSkinnedMesh(glb.Root, look.Key + "_Body", StockMesh(look), rig, Far(() => StockMesh(look)));
        return glb.ToBytes();
    }

    /// <summary>"ClothedMale" and "CustomFace": the base body on the root, and the slots HEAD, BODY, LEGS and
    /// SHOES as direct children, each holding one skinned piece.</summary>
    public static byte[] Dressable(string key, bool withHead)
    {
        var glb = new GlbBuilder(key);
        var layout = RigLayout.Standard;
        var body = new BodyShape(layout);
        var rig = glb.AddRig(glb.Root, layout);
        var baseMesh = new MeshData();
        BodyMesh.Add(baseMesh, body, StockAvatars.ClothedBase, head: withHead);
        // The base body lives on the root node itself, so the root's direct children are exactly the armature
        // and the four slots (and the body's far copy, which the engine folds into the body's renderer).
        glb.Skin(glb.Root, key + "_Base", baseMesh, rig, Far(() =>
        {
            var far = new MeshData();
            BodyMesh.Add(far, body, StockAvatars.ClothedBase, head: withHead);
            return far;
        }));
        foreach (var slot in Enum.GetValues<Slot>())
        {
            var holder = glb.AddNode(glb.Root, Garment.SlotNode(slot), Vector3.Zero);
            if (!withHead && slot == Slot.Head)
            {
                glb.AddSkinnedMesh(holder, "Necklace", Necklace(body), rig);
                continue;
            }
            var piece = ClothingCatalog.Named(ClothingCatalog.ClothedDefaults[slot]);
            glb.AddSkinnedMesh(holder, piece.Name, GarmentMesh.Build(body, piece), rig, Far(() => GarmentMesh.Build(body, piece)));
        }
        return glb.ToBytes();
    }

    /// <summary>A clothing piece: root named by the piece, its own copy of the rig, and one skinned mesh as a
    /// direct child (the app re-binds it to the wearer's bones by joint name).</summary>
    public static byte[] Piece(Garment g)
    {
        var glb = new GlbBuilder(g.Name);
        var body = new BodyShape(RigLayout.Standard);
        var rig = glb.AddRig(glb.Root, RigLayout.Standard);
        glb.AddSkinnedMesh(glb.Root, g.Name + "_Mesh", GarmentMesh.Build(body, g), rig, Far(() => GarmentMesh.Build(body, g)));
        return glb.ToBytes();
    }

    /// <summary>Hair for a generated head, authored where that head sits on the standard avatar at rest: the app
    /// places a copy at the avatar and re-parents it to the head bone keeping its world pose.</summary>
    public static byte[] CustomHair()
    {
        var glb = new GlbBuilder(CustomHairId);
        var layout = RigLayout.Standard;
        // The generated head: an ellipsoid 230 mm tall, centred 0.6 of its half height above its origin.
        var center = layout["Head"] + GeneratedHeadOffset + new Vector3(0, 0.069f, 0);
        var radii = new Vector3(0.0805f, 0.115f, 0.0978f) * new Vector3(1.1f, 1.07f, 1.08f);
        var m = new MeshData();
        Shapes.Cap(m, center + new Vector3(0, 0.006f, -0.006f), radii, HairMesh.Hairline(0.95f, 1.62f, 2.0f), Paint.Solid(Rgb.Hex(0x3A2618), HeadMesh.HeadBone), rows: 12, cols: 28, thickness: 0.05f);
        glb.AddMesh(glb.Root, CustomHairId + "_Mesh", m);
        return glb.ToBytes();
    }

    /// <summary>The same mesh built coarse: what an avatar far away is drawn with.</summary>
    static MeshData Far(Func<MeshData> build)
    {
        using (Shapes.Coarse()) return build();
    }

    static MeshData Necklace(BodyShape b)
    {
        var m = new MeshData();
        var path = new List<TubeRing>();
        for (int i = 0; i <= 20; i++)
        {
            float a = MathF.Tau * i / 20;
            path.Add(new TubeRing(new Vector3(MathF.Sin(a) * 0.058f, b.TorsoTop - 0.012f - 0.02f * MathF.Max(0, MathF.Cos(a)), MathF.Cos(a) * 0.054f + 0.006f), 0.004f, 0.004f));
        }
        Shapes.Tube(m, path, Vector3.UnitY, Paint.Solid(Rgb.Hex(0xD8B45A), b.TrunkWeights), cols: 6, capStart: false, capEnd: false);
        return m;
    }
}
