/*
 * Turns one garment choice into triangles by laying simple shapes over measurements taken from the
 * body. Build picks a method by slot, and that method adds tubes, ellipsoids, boxes and caps to
 * the one MeshData that Build created and returns. Tubes follow rings sampled from the body at a
 * given inflate distance, so layers stay in order only because the outer ones use a larger
 * inflate. Each Paint carries both a colour and the skin weights, so clothes bend with the trunk,
 * arms, legs or feet they cover, while hats and headphones follow the head bone. No state is kept
 * between calls.
 */
using System.Numerics;
using Orvane.Content.Avatars;
using Orvane.Content.Geometry;
using Orvane.Content.Rig;

namespace Orvane.Content.Clothing;

/// <summary>Builds a garment as shells a little outside a body's skin, skinned with the body's own weights.</summary>
public static class GarmentMesh
{
    /// <summary>
    /// Used as a sign as well as an index: multiplying an x offset by it mirrors a part to the
    /// other half of the body.
    /// </summary>
    static readonly int[] Sides = { -1, 1 };

    /// <param name="withHair">hats come with hair under them as pieces; on a stock avatar its own hair shows.</param>
    public static MeshData Build(BodyShape body, Garment g, bool withHair = true)
    {
        // The slot methods append to this mesh, so a slot without a case below gives back an empty
        // mesh, not null. Only Head looks at withHair.
        var m = new MeshData();
        switch (g.Slot)
        {
            case Slot.Head: Head(m, body, g, withHair); break;
            case Slot.Body: Top(m, body, g); break;
            case Slot.Legs: Bottom(m, body, g); break;
            case Slot.Shoes: Shoes(m, body, g); break;
        }
        return m;
    }

    // ---- tops ---------------------------------------------------------------------------------------------

    static void Top(MeshData m, BodyShape b, Garment g)
    {
        float hips = b.Rig["Hips"].Y;
        bool hoodie = g.Kind == GarmentKind.Hoodie, jacket = g.Kind == GarmentKind.Jacket;
        float inflate = hoodie || jacket ? 0.02f : 0.012f;
        // Hoodies and jackets hang 0.025 lower than other tops as well as sitting further out, so
        // their hem comes below that of a shirt.
        float bottom = hoodie || jacket ? hips - 0.075f : hips - 0.05f;
        // Stripes are counted from the hem in steps of 0.045: a point 0.05 above it gives
        // floor(1.11) = 1, which is odd, so it takes the accent colour. Below the hem the count
        // goes negative, and -1 % 2 is -1, not 0, so the alternation carries on there unbroken.
        // The jacket's accent strip is limited to the front by p.Z > 0.
        Func<Vector3, Rgb> color = g.Kind switch
        {
            GarmentKind.StripedTee => p => ((int)MathF.Floor((p.Y - bottom) / 0.045f) % 2 == 0) ? g.Main : g.Accent,
            GarmentKind.Jacket => p => p.Z > 0 && MathF.Abs(p.X) < 0.04f ? g.Accent : g.Main,
            _ => _ => g.Main,
        };
        var trunk = new Paint(color, b.TrunkWeights);
        // Both ends stay open for the neck and the hips. Ring repeats this cols and squareness, so
        // a change here must be made there too or the hem band stops following the trunk's
        // outline.
        Shapes.Tube(m, b.TorsoRings(bottom, b.TorsoTop + 0.005f, inflate, 20), Vector3.UnitX, trunk, cols: 28, capStart: false, capEnd: false, squareness: 1.3f);
        // Hem and collar rings in the accent colour hide the open edges.
        Ring(m, b, bottom + 0.012f, inflate + 0.006f, 0.012f, Paint.Solid(g.Main.Scale(0.85f), b.TrunkWeights));
        Collar(m, b, g.Kind == GarmentKind.Tank ? g.Main.Scale(0.85f) : g.Accent, inflate);
        // Length along the arm: 0 means no sleeve at all, a positive value is where the sleeve
        // ends, and the negative value is a marker that is replaced below by a length taken from
        // the arm itself.
        float sleeve = g.Kind switch
        {
            GarmentKind.Tank => 0f,
            GarmentKind.Tee or GarmentKind.StripedTee => 0.15f,
            _ => -1f, // to the wrist
        };
        if (sleeve != 0)
            foreach (int side in Sides)
            {
                var chain = b.ArmChain(side);
                // A long sleeve stops 0.015 short of the chain's end, so its length follows the
                // arm of the body being dressed.
                float end = sleeve > 0 ? sleeve : chain.Length - 0.015f;
                var arm = new Paint(p => g.Kind == GarmentKind.StripedTee ? color(p) : g.Main, b.ArmWeights(side));
                // Starting at -0.06, before the arm chain begins, buries the closed end in the
                // trunk so that no gap opens at the shoulder. Long sleeves get 16 steps instead of
                // 6 because they cover more of the arm and have to bend with it.
                Shapes.Tube(m, b.ArmRings(side, -0.06f, end, inflate + 0.004f, sleeve > 0 ? 6 : 16), Vector3.UnitX, arm, cols: 16, capStart: true, capEnd: false);
                // The cuff overlaps the last 0.02 of the sleeve and lies 0.004 outside it. On a
                // tee the trunk is at 0.012, the sleeve at 0.016 and the cuff at 0.020, which
                // keeps the surfaces from coinciding and flickering.
                var cuff = b.ArmRings(side, end - 0.02f, end, inflate + 0.008f, 2);
                Shapes.Tube(m, cuff, Vector3.UnitX, Paint.Solid(sleeve > 0 ? g.Main.Scale(0.85f) : g.Accent, b.ArmWeights(side)), cols: 16, capStart: false, capEnd: false);
                // Shoulder seam cap so the sleeve joins the body smoothly.
                var shoulder = b.Rig[Humanoid.Sided(side, "UpperArm")];
                // Girth scales only the body part of the radii; the cloth's distance is added
                // afterwards, so it stays the same on thin and stout bodies. Using the sleeve's
                // own paint continues its stripes and weights over the joint.
                Shapes.Ellipsoid(m, shoulder + new Vector3(side * 0.002f, 0.002f, 0), new Vector3(0.05f, 0.052f, 0.05f) * b.P.Girth + new Vector3(inflate * 0.9f), arm, 8, 14);
            }
        if (hoodie)
        {
            var chest = b.Rig["Chest"];
            var hood = Paint.Solid(g.Main.Scale(0.92f), b.TrunkWeights);
            // The negative z puts this flattened ellipsoid behind the neck, as a hood that is
            // down.
            Shapes.Ellipsoid(m, new Vector3(0, b.TorsoTop + 0.015f, -0.085f), new Vector3(0.12f, 0.065f, 0.07f), hood, 8, 16);
            // TorsoAt gives a depth d around a centre z, so z + d is the front of the body at that
            // height and z - d the back. Garment details add inflate to that to reach the cloth.
            var (_, d, z) = b.TorsoAt(b.Rig["Spine"].Y);
            Shapes.Ellipsoid(m, new Vector3(0, b.Rig["Spine"].Y + 0.0f, z + d + inflate + 0.004f), new Vector3(0.1f, 0.05f, 0.012f), Paint.Solid(g.Main.Scale(0.86f), b.TrunkWeights), 6, 14);
            foreach (int side in Sides)
            {
                var (_, cd, cz) = b.TorsoAt(chest.Y + 0.06f);
                // The depth is sampled at chest height although the point lies just under the
                // torso's top, and only 0.7 of it is used, which keeps the cord's upper end close
                // to the neck.
                var top = new Vector3(side * 0.035f, b.TorsoTop - 0.02f, cz + cd * 0.7f + inflate);
                var (_, ld, lz) = b.TorsoAt(chest.Y - 0.02f);
                // Two rings of radius 0.004 make a straight cord. Its lower end is measured at its
                // own height, 0.006 beyond the cloth, so it lies on the chest.
                var string1 = new List<TubeRing> { new(top, 0.004f, 0.004f), new(new Vector3(side * 0.04f, chest.Y - 0.02f, lz + ld + inflate + 0.006f), 0.004f, 0.004f) };
                Shapes.Tube(m, string1, Vector3.UnitX, Paint.Solid(g.Accent, b.TrunkWeights), cols: 6);
            }
        }
        if (g.Kind is GarmentKind.Tee or GarmentKind.LongSleeve)
        {
            // A round print on the chest.
            var chest = b.Rig["Chest"].Y + 0.04f;
            var (_, d, z) = b.TorsoAt(chest);
            // The disc's centre sits 0.002 beneath the cloth and its half thickness is 0.006, so
            // 0.004 shows in front and the rim sinks into the shirt.
            Shapes.Ellipsoid(m, new Vector3(0, chest, z + d + inflate - 0.002f), new Vector3(0.05f, 0.05f, 0.006f), Paint.Solid(g.Accent, b.TrunkWeights), 6, 16);
        }
    }

    static void Collar(MeshData m, BodyShape b, Rgb color, float inflate)
    {
        var c = new Vector3(0, b.TorsoTop - 0.006f, 0);
        var path = new List<TubeRing>();
        for (int i = 0; i <= 16; i++)
        {
            // The angle runs a full turn from the front, and steps 0 and 16 land on the same
            // point. This closes the loop, which is why the tube needs no caps.
            float a = MathF.Tau * i / 16;
            path.Add(new TubeRing(c + new Vector3(MathF.Sin(a) * (0.064f + inflate * 0.6f), 0, MathF.Cos(a) * (0.058f + inflate * 0.6f) + 0.004f), 0.011f, 0.011f));
        }
        // The loop lies flat, so UnitY is at right angles to it all the way round; UnitX would run
        // along the path at the front and back.
        Shapes.Tube(m, path, Vector3.UnitY, Paint.Solid(color, b.TrunkWeights), cols: 8, capStart: false, capEnd: false);
    }

    /// <summary>
    /// The y given is the middle of the band, which reaches height / 2 to either side of it.
    /// </summary>
    static void Ring(MeshData m, BodyShape b, float y, float inflate, float height, Paint paint) =>
        Shapes.Tube(m, b.TorsoRings(y - height / 2, y + height / 2, inflate, 2), Vector3.UnitX, paint, cols: 28, capStart: false, capEnd: false, squareness: 1.3f);

    // ---- bottoms ------------------------------------------------------------------------------------------

    static void Bottom(MeshData m, BodyShape b, Garment g)
    {
        float hips = b.Rig["Hips"].Y;
        const float inflate = 0.012f;
        // A skirt has no separate legs, so it replaces everything below.
        if (g.Kind == GarmentKind.Skirt)
        {
            Skirt(m, b, g);
            return;
        }
        var trunk = Paint.Solid(g.Main, b.TrunkWeights);
        // The lower end is capped to close the crotch between the two open leg tubes, which begin
        // above their chain's start and so overlap this piece.
        Shapes.Tube(m, b.TorsoRings(b.TorsoBottom + 0.005f, hips + 0.065f, inflate + 0.003f, 8), Vector3.UnitX, trunk, cols: 28, capStart: true, capEnd: false, squareness: 1.3f);
        // The waistband spans hips + 0.044 to hips + 0.066 and so covers the trunk's open edge at
        // hips + 0.065. Changing one of these heights means checking the others.
        Ring(m, b, hips + 0.055f, inflate + 0.008f, 0.022f, Paint.Solid(g.Accent, b.TrunkWeights));
        foreach (int side in Sides)
        {
            var chain = b.LegChain(side);
            // Shorts end 0.09 before the chain's point 1, other trousers 0.035 before its end, so
            // both follow the body's leg length.
            float end = g.Kind == GarmentKind.Shorts ? chain.ArcAt(1) - 0.09f : chain.Length - 0.035f;
            float legX = b.Rig[Humanoid.Sided(side, "UpperLeg")].X;
            // Multiplying by side makes the distance from the leg's middle positive outwards on
            // both legs, so the joggers' stripe appears on the outer side of each. The radius is
            // the one at 0.2 along the leg, whatever height is being coloured.
            Func<Vector3, Rgb> color = g.Kind == GarmentKind.Joggers
                ? p => (p.X - legX) * side > b.LegRadius(side, 0.2f) * 0.9f ? g.Accent : g.Main
                : _ => g.Main;
            var leg = new Paint(color, b.LegWeights(side));
            float flare = g.Kind == GarmentKind.Shorts ? 0.01f : 0.004f;
            var rings = b.LegRings(side, -0.07f, end, inflate, 18);
            for (int i = 0; i < rings.Count; i++)
            {
                // Widening grows evenly from nothing at the first ring to the full flare at the
                // last, so the top still fits the hip. It needs at least two rings, since one
                // would divide by zero.
                float f = flare * i / (rings.Count - 1);
                rings[i] = rings[i] with { Side = rings[i].Side + f, Depth = rings[i].Depth + f };
            }
            Shapes.Tube(m, rings, Vector3.UnitX, leg, cols: 18, capStart: false, capEnd: false);
            // The flare must be included here because the leg has reached its full width by the
            // hem: shorts end at 0.022, and the hem lies at 0.026.
            var hem = b.LegRings(side, end - 0.025f, end, inflate + flare + 0.004f, 2);
            Shapes.Tube(m, hem, Vector3.UnitX, Paint.Solid(g.Kind == GarmentKind.Joggers ? g.Accent : g.Main.Scale(0.86f), b.LegWeights(side)), cols: 18, capStart: false, capEnd: false);
            if (g.Kind == GarmentKind.Cargo)
            {
                // The leg's radius plus inflate places the pocket on the outer surface of the
                // trousers, and the leg weights make it swing with the thigh.
                var p = chain.PointAt(0.2f) + new Vector3(side * (b.LegRadius(side, 0.2f) + inflate + 0.004f), 0, 0.005f);
                Shapes.Box(m, p, new Vector3(0.008f, 0.05f, 0.04f), Paint.Solid(g.Accent, b.LegWeights(side)));
            }
            if (g.Kind == GarmentKind.Jeans)
            {
                // Back pocket and a seam line down the outside.
                var (w, d, z) = b.TorsoAt(hips - 0.02f);
                // Subtracting d and inflate from z puts the pocket on the back of the cloth. It
                // moves with the trunk, not with the leg.
                Shapes.Box(m, new Vector3(side * 0.065f, hips - 0.02f, z - d - inflate - 0.004f), new Vector3(0.04f, 0.045f, 0.004f), Paint.Solid(g.Main.Scale(0.85f), b.TrunkWeights));
            }
        }
    }

    static void Skirt(MeshData m, BodyShape b, Garment g)
    {
        // The hem is a fixed height above the origin while the top follows the hips, so the
        // skirt's length varies with the body.
        float hips = b.Rig["Hips"].Y, top = hips + 0.065f, hem = 0.56f;
        var legs = Sides.ToDictionary(s => s, b.LegWeights);
        // Weights pass from trunk to leg going down, but the 0.75 leaves the trunk a share even at
        // the hem. The second factor fades the leg's share out towards x = 0, where the choice of
        // leg flips, so the two halves meet there without tearing.
        var paint = new Paint(p => p.Y > top - 0.025f ? g.Accent : g.Main, p =>
        {
            var w = b.TrunkWeights(p);
            float t = Bands.Smooth((hips - 0.04f - p.Y) / 0.35f) * 0.75f;
            return w.Blend(legs[p.X < 0 ? -1 : 1](p), t * Bands.Smooth(MathF.Abs(p.X) / 0.06f));
        });
        var rings = new List<TubeRing>();
        for (int i = 0; i <= 14; i++)
        {
            float y = top + (hem - top) * i / 14f;
            // Below hips - 0.045 the torso's outline is held constant, so the skirt doesn't follow
            // the body inwards between the legs; from there the flare alone shapes it. At 0.13
            // below the hips the flare is (0.13 - 0.03) * 0.32 = 0.032.
            var (w, d, z) = b.TorsoAt(MathF.Max(y, hips - 0.045f));
            float flare = MathF.Max(0, hips - 0.03f - y) * 0.32f;
            rings.Add(new TubeRing(new Vector3(0, y, z), w + 0.022f + flare, d + 0.022f + flare * 0.9f));
        }
        rings.Reverse(); // upwards, so the outside faces out
        Shapes.Tube(m, rings, Vector3.UnitX, paint, cols: 32, capStart: false, capEnd: false, squareness: 1.2f);
        // Inner lining, so the skirt shows from below too.
        var inner = rings.Select(r => r with { Side = r.Side - 0.004f, Depth = r.Depth - 0.004f }).ToList();
        // Taking the outer layer's weights keeps the two layers 0.004 apart in motion, so the
        // lining doesn't poke through.
        Shapes.Tube(m, inner, Vector3.UnitX, Paint.Solid(g.Main.Scale(0.7f), paint.Weights), cols: 32, capStart: false, capEnd: false, squareness: 1.2f, inside: true);
    }

    // ---- shoes --------------------------------------------------------------------------------------------

    static void Shoes(MeshData m, BodyShape b, Garment g)
    {
        foreach (int side in Sides)
        {
            var weights = b.FootWeights(side);
            var c = b.FootCenter(side); var h = b.FootHalf;
            bool low = g.Kind == GarmentKind.Loafers;
            var upper = new Vector3(h.X + 0.01f, h.Y + (low ? 0.0f : 0.01f), h.Z + 0.012f);
            // The deform slopes the front half down to the toes and leaves the heel alone. At the
            // tip a height y becomes 0.55 * y - 0.01, while at z = 0 both branches give y, so no
            // step appears in the middle.
            Shapes.Ellipsoid(m, c + new Vector3(0, low ? 0.002f : 0.008f, 0.004f), upper, Paint.Solid(g.Main, weights), 10, 18, squareness: 2.2f,
                deform: p => new Vector3(p.X, p.Z > 0 ? p.Y * (1 - 0.45f * p.Z / upper.Z) - 0.01f * p.Z / upper.Z : p.Y, p.Z));
            var sole = g.Kind == GarmentKind.Boots ? g.Accent.Scale(0.5f) : g.Accent;
            // The sole takes only x and z from the foot; its height is fixed, reaching from -0.001
            // to 0.027, so it meets the ground whatever the foot's centre.
            Shapes.Ellipsoid(m, new Vector3(c.X, 0.013f, c.Z + 0.004f), new Vector3(h.X + 0.014f, 0.014f, h.Z + 0.016f), Paint.Solid(sole, weights), 6, 18, squareness: 2.6f);
            float legEnd = b.LegChain(side).Length;
            if (g.Kind is GarmentKind.HighTops or GarmentKind.Boots)
            {
                float height = g.Kind == GarmentKind.Boots ? 0.17f : 0.11f;
                // Lengths run down the leg, so legEnd - height is the upper edge. Going 0.02 past
                // the leg's end sinks the shaft into the shoe.
                Shapes.Tube(m, b.LegRings(side, legEnd - height, legEnd + 0.02f, 0.016f, 5), Vector3.UnitX, Paint.Solid(g.Main, b.LegWeights(side)), cols: 16, capStart: false, capEnd: false);
                // The rim starts 0.012 above the shaft's edge, ends 0.006 below it and lies 0.004
                // further out, which hides the open edge.
                Shapes.Tube(m, b.LegRings(side, legEnd - height - 0.012f, legEnd - height + 0.006f, 0.02f, 1), Vector3.UnitX, Paint.Solid(g.Accent, b.LegWeights(side)), cols: 16, capStart: false, capEnd: false);
            }
            // Three lace bars step forward by 0.03 and down by 0.012 each, tilted to follow the
            // slope of the upper.
            if (g.Kind is GarmentKind.Sneakers or GarmentKind.HighTops)
                for (int k = 0; k < 3; k++)
                    Shapes.Box(m, c + new Vector3(0, upper.Y + 0.0f - 0.012f * k, 0.01f + 0.03f * k), new Vector3(0.022f, 0.004f, 0.006f),
                        Paint.Solid(g.Accent, weights), Quaternion.CreateFromYawPitchRoll(0, 0.45f, 0));
            if (g.Kind == GarmentKind.Loafers)
                Shapes.Box(m, c + new Vector3(0, upper.Y - 0.012f, 0.05f), new Vector3(0.03f, 0.005f, 0.01f), Paint.Solid(g.Accent, weights), Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0));
        }
    }

    // ---- head pieces --------------------------------------------------------------------------------------

    static void Head(MeshData m, BodyShape b, Garment g, bool withHair)
    {
        var head = HeadMesh.HeadBone;
        var c = b.HeadCenter; var r = b.HeadRadii;
        // Hair garments use Main for the hair and ignore withHair. Hats use Main for themselves
        // and Accent for the hair beneath, with a style short enough to stay under them.
        switch (g.Kind)
        {
            case GarmentKind.HairShort: HairMesh.Add(m, b, HairStyle.Short, g.Main); break;
            case GarmentKind.HairLong: HairMesh.Add(m, b, HairStyle.Long, g.Main); break;
            case GarmentKind.HairBun: HairMesh.Add(m, b, HairStyle.Bun, g.Main); break;
            case GarmentKind.Cap:
                if (withHair) HairMesh.Add(m, b, HairStyle.Buzz, g.Accent);
                Shapes.Cap(m, c + new Vector3(0, 0.012f, -0.004f), r * new Vector3(1.12f, 1.06f, 1.1f), HairMesh.Hairline(1.18f, 1.3f, 1.42f), Paint.Solid(g.Main, head), rows: 9, cols: 28, thickness: 0.05f);
                // The brim's back half is squashed to 0.3, so it reaches 0.075 forwards but only
                // 0.0225 back into the cap.
                Shapes.Ellipsoid(m, c + new Vector3(0, r.Y * 0.34f, r.Z * 1.12f), new Vector3(r.X * 0.95f, 0.007f, 0.075f), Paint.Solid(g.Main.Scale(0.82f), head), 4, 20,
                    rotation: Quaternion.CreateFromYawPitchRoll(0, 0.16f, 0), deform: p => p.Z < 0 ? new Vector3(p.X, p.Y, p.Z * 0.3f) : p);
                Shapes.Ellipsoid(m, c + new Vector3(0, r.Y * 1.06f + 0.01f, 0), new Vector3(0.012f, 0.007f, 0.012f), Paint.Solid(g.Main.Scale(0.8f), head), 4, 8);
                break;
            case GarmentKind.Beanie:
                if (withHair) HairMesh.Add(m, b, HairStyle.Buzz, g.Accent);
                Shapes.Cap(m, c + new Vector3(0, 0.018f, -0.006f), r * new Vector3(1.12f, 1.12f, 1.12f), HairMesh.Hairline(1.12f, 1.38f, 1.55f), Paint.Solid(g.Main, head), rows: 10, cols: 28, thickness: 0.05f);
                var beanieLine = HairMesh.Hairline(1.12f, 1.38f, 1.55f);
                // The folded edge is a wider band over the same centre, from 0.3 above the
                // beanie's edge line to 0.01 past it. Its line must use the same numbers as the
                // shell's, or the fold drifts off the edge.
                Shapes.Cap(m, c + new Vector3(0, 0.018f, -0.006f), r * new Vector3(1.17f, 1.15f, 1.17f), az => beanieLine(az) + 0.01f, Paint.Solid(g.Main.Scale(0.84f), head),
                    rows: 2, cols: 28, thickness: 0.05f, polarFrom: az => beanieLine(az) - 0.3f);
                Shapes.Ellipsoid(m, c + new Vector3(0, r.Y * 1.18f + 0.018f, -0.01f), new Vector3(0.03f), Paint.Solid(g.Accent, head), 6, 10);
                break;
            case GarmentKind.Headphones:
                if (withHair) HairMesh.Add(m, b, HairStyle.Short, g.Accent);
                var band = new List<TubeRing>();
                for (int i = 0; i <= 12; i++)
                {
                    // A half circle from one ear over the top to the other: step 0 is at x = -(r.X
                    // + 0.03), step 6 at the crown and step 12 at the opposite ear.
                    float a = -MathF.PI / 2 + MathF.PI * i / 12;
                    band.Add(new TubeRing(c + new Vector3(MathF.Sin(a) * (r.X + 0.03f), MathF.Cos(a) * (r.Y + 0.03f) + 0.0f, -0.005f), 0.012f, 0.009f));
                }
                Shapes.Tube(m, band, Vector3.UnitZ, Paint.Solid(g.Main, head), cols: 8);
                foreach (int side in Sides)
                {
                    // The cup spans r.X - 0.002 to r.X + 0.042, so it touches the head and
                    // swallows the band's end at r.X + 0.03. The thin disc that follows is centred
                    // on the cup's outer face, so half of it stands out.
                    Shapes.Ellipsoid(m, c + new Vector3(side * (r.X + 0.02f), -0.005f, -0.005f), new Vector3(0.022f, 0.045f, 0.042f), Paint.Solid(g.Main, head), 8, 14, squareness: 1.6f);
                    Shapes.Ellipsoid(m, c + new Vector3(side * (r.X + 0.042f), -0.005f, -0.005f), new Vector3(0.004f, 0.03f, 0.03f), Paint.Solid(g.Main.Mix(g.Accent, 0.5f).Scale(1.2f), head), 4, 12);
                }
                break;
            case GarmentKind.BucketHat:
                if (withHair) HairMesh.Add(m, b, HairStyle.Short, g.Accent);
                // A constant edge angle gives a level rim all round, where the cap and beanie
                // follow a hairline that varies with direction.
                Shapes.Cap(m, c + new Vector3(0, 0.02f, -0.004f), r * new Vector3(1.14f, 1.1f, 1.14f), _ => 1.28f, Paint.Solid(g.Main, head), rows: 8, cols: 28, thickness: 0.05f);
                Shapes.Ellipsoid(m, c + new Vector3(0, r.Y * 0.32f + 0.012f, -0.004f), new Vector3(r.X * 1.75f, 0.008f, r.Z * 1.7f), Paint.Solid(g.Main.Scale(0.86f), head), 4, 28);
                Shapes.Tube(m, new List<TubeRing> { new(c + new Vector3(0, r.Y * 0.36f, 0), r.X * 1.16f, r.Z * 1.16f), new(c + new Vector3(0, r.Y * 0.46f, 0), r.X * 1.15f, r.Z * 1.15f) },
                    Vector3.UnitX, Paint.Solid(g.Accent, head), cols: 28, capStart: false, capEnd: false);
                break;
        }
    }
}
