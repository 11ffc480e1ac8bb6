/*
 * Turns a VenueStyle into the bytes of a GLB scene. Build hangs its meshes, lights and camera
 * under one turned and shifted Layout node, so the rest of the code can work in plain layout
 * space, with the stage towards -z and the floor's top at y 0. Coloured boxes, tubes and quads are
 * gathered into a few meshes, and Decorate adds the theme's parts to the wall mesh. Decorate and
 * then the light beams draw from one random stream, so the order of draws shapes the scene.
 */
using System.Numerics;
using Orvane.Content.Geometry;
using Orvane.Content.Gltf;
using Orvane.Content.Media;

namespace Orvane.Content.Venues;

/// <summary>
/// Builds a venue scene: floor, walls, stage, the stage screen (a quad facing the audience, UVs 0..1), speaker
/// stacks, truss, light beams (emissive), crowd barrier, lights and a spare camera, plus the theme's decoration.
/// </summary>
public static class VenueBuilder
{
    static readonly BoneWeights None = BoneWeights.One(0);
    static Paint P(Rgb c) => Paint.Solid(c, None);

    /// <summary>
    /// Needs a style with at least one beam colour, and two for the Hall theme, as the stage edge,
    /// neon strips and beams index that array directly.
    /// </summary>
    public static byte[] Build(VenueStyle v, byte[] screenPng, uint seed)
    {
        var glb = new GlbBuilder(v.Key);
        // Yaw is in degrees. The default hall's 90 turns the layout's -z to the world's -x, the
        // way its crowd faces.
        var layout = glb.AddNode(glb.Root, "Layout", v.Origin, Quaternion.CreateFromAxisAngle(Vector3.UnitY, v.Yaw * MathF.PI / 180));
        // Mixing in the key's hash gives venues built with one seed different streams, while the
        // same key and seed repeat the same one.
        var rng = new SplitMix(seed ^ Hash(v.Key));
        // The stage is 4.5 deep and ends at the back line, from which Depth is counted: StageZ -9
        // and Depth 30 give back -13.5 and front 16.5.
        float back = v.StageZ - 4.5f, front = back + v.Depth;

        var floor = new MeshData();
        // Box takes a centre and half sizes, so this slab's top is at y 0; the tiles lie 0.002
        // higher to avoid sharing its plane. Their checker test adds 100 because a cast truncates
        // towards zero: without it, -0.5 and 0.5 would both land in cell 0.
        Shapes.Box(floor, new Vector3(0, -0.05f, (back + front) / 2), new Vector3(v.HalfWidth + 2, 0.05f, v.Depth / 2 + 2), P(v.Floor));
        // Floor tiles in a slightly lighter tone give the eye a sense of scale.
        for (float z = back; z < front; z += 2)
            for (float x = -v.HalfWidth; x < v.HalfWidth; x += 2)
                if (((int)((x + 100) / 2) + (int)((z + 100) / 2)) % 2 == 0)
                    Shapes.Quad(floor, new Vector3(x + 1, 0.002f, z + 1), Vector3.UnitY, Vector3.UnitZ, 2, 2, P(v.Floor.Scale(1.12f)));
        glb.AddMesh(layout, "Floor", floor);

        var stage = new MeshData();
        float stageTop = 1.1f, stageFront = v.StageZ;
        Shapes.Box(stage, new Vector3(0, stageTop / 2, stageFront - 2.25f), new Vector3(v.ScreenWidth / 2 + 2.5f, stageTop / 2, 2.25f), P(v.Stage));
        Shapes.Box(stage, new Vector3(0, stageTop + 0.01f, stageFront - 0.05f), new Vector3(v.ScreenWidth / 2 + 2.5f, 0.02f, 0.05f), P(v.Beams[0].Scale(0.9f)));
        // Steps up to the stage.
        Shapes.Box(stage, new Vector3(v.ScreenWidth / 2 + 1.5f, 0.28f, stageFront + 0.4f), new Vector3(0.8f, 0.28f, 0.4f), P(v.Stage.Scale(1.3f)));
        glb.AddMesh(layout, "Stage", stage);

        var walls = new MeshData();
        // Pavilions stand in the open: a height of 0 skips walls and ceiling, and the mesh then
        // holds only what Decorate adds.
        float wallH = v.Theme is VenueTheme.Pavilion or VenueTheme.PavilionNight or VenueTheme.PavilionChristmas ? 0 : 8f;
        if (wallH > 0)
        {
            Shapes.Box(walls, new Vector3(0, wallH / 2, back - 0.2f), new Vector3(v.HalfWidth + 2, wallH / 2, 0.2f), P(v.Walls.Scale(0.8f)));
            foreach (int side in new[] { -1, 1 })
                Shapes.Box(walls, new Vector3(side * (v.HalfWidth + 2.2f), wallH / 2, (back + front) / 2), new Vector3(0.2f, wallH / 2, v.Depth / 2 + 2), P(v.Walls));
            Shapes.Box(walls, new Vector3(0, wallH / 2, front + 2.2f), new Vector3(v.HalfWidth + 2, wallH / 2, 0.2f), P(v.Walls.Scale(0.9f)));
            Shapes.Box(walls, new Vector3(0, wallH + 0.1f, (back + front) / 2), new Vector3(v.HalfWidth + 2.4f, 0.1f, v.Depth / 2 + 2.4f), P(v.Walls.Scale(0.55f)));
        }
        // Must stay ahead of the light beams: moving this call or changing its number of draws
        // shifts the beams' targets.
        Decorate(walls, v, back, front, rng);
        glb.AddMesh(layout, "Walls", walls);

        // The screen: its front faces the audience (+z); UVs in the engine's convention, (0,0) at the
        // picture's bottom left, so a texture (stored bottom row first) shows upright.
        float sw = v.ScreenWidth, sh = sw * 9 / 16, sy = stageTop + 0.6f + sh / 2, sz = back + 1.2f;
        var frame = new MeshData();
        // The frame's front face ends at sz - 0.02, just behind the picture, leaving a border 0.25
        // wide around it.
        Shapes.Box(frame, new Vector3(0, sy, sz - 0.12f), new Vector3(sw / 2 + 0.25f, sh / 2 + 0.25f, 0.1f), P(Rgb.Hex(0x101014)));
        glb.AddMesh(layout, "ScreenFrame", frame);
        var screen = new MeshData { Uvs = new List<Vector2>() };
        // Position and UV come from the same corner signs, with x negated for the position only:
        // (-1, -1) lies at +sw/2, -sh/2 and has UV (0, 0). Changing one without the other mirrors
        // the picture.
        foreach (var (x, y) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
        {
            // Seen from the audience the screen's left is at +x of the layout... mirrored: audience looks along -z.
            screen.Vertex(new Vector3(-x * sw / 2, y * sh / 2, 0), new Rgb(255, 255, 255), None, Vector3.UnitZ);
            screen.Uvs.Add(new Vector2((x + 1) / 2, (y + 1) / 2));
        }
        // Corners bottom-left, top-left, top-right, bottom-right as the audience sees them; outward normal +z.
        screen.Triangle(0, 1, 2);
        screen.Triangle(0, 2, 3);
        glb.AddMesh(layout, v.ScreenName, screen, new Vector3(0, sy, sz), texturePng: screenPng);

        var gear = new MeshData();
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (sw / 2 + 1.6f);
            for (int k = 0; k < 3; k++)
            {
                // Cabinets are 0.88 high and 0.9 apart, which leaves a gap of 0.02 between them.
                var c = new Vector3(x, stageTop + 0.45f + k * 0.9f, stageFront - 0.9f);
                Shapes.Box(gear, c, new Vector3(0.6f, 0.44f, 0.45f), P(Rgb.Hex(0x18181C)));
                Shapes.Ellipsoid(gear, c + new Vector3(0, -0.08f, 0.45f), new Vector3(0.26f, 0.26f, 0.03f), P(Rgb.Hex(0x2C2C34)), 4, 16);
                Shapes.Ellipsoid(gear, c + new Vector3(0, 0.28f, 0.45f), new Vector3(0.09f, 0.09f, 0.02f), P(Rgb.Hex(0x3A3A44)), 4, 12);
            }
        }
        // Crowd barrier in front of the stage.
        for (float x = -sw / 2 - 2; x < sw / 2 + 2; x += 1.2f)
        {
            Shapes.Box(gear, new Vector3(x + 0.6f, 0.55f, stageFront + 1.4f), new Vector3(0.58f, 0.04f, 0.04f), P(Rgb.Hex(0x9AA0A8)));
            Shapes.Box(gear, new Vector3(x + 0.6f, 0.3f, stageFront + 1.4f), new Vector3(0.5f, 0.25f, 0.01f), P(Rgb.Hex(0x6A7078)));
            Shapes.Box(gear, new Vector3(x + 0.05f, 0.29f, stageFront + 1.4f), new Vector3(0.03f, 0.29f, 0.12f), P(Rgb.Hex(0x7A8088)));
        }
        // Truss over the stage front with lamps.
        float trussY = sy + sh / 2 + 0.9f, trussZ = stageFront - 0.4f;
        foreach (float dy in new[] { 0f, 0.4f })
            foreach (float dz in new[] { -0.2f, 0.2f })
                Shapes.Box(gear, new Vector3(0, trussY + dy, trussZ + dz), new Vector3(sw / 2 + 2.4f, 0.03f, 0.03f), P(Rgb.Hex(0xB8BCC4)));
        for (float x = -sw / 2 - 2.4f; x <= sw / 2 + 2.4f; x += 0.8f)
            Shapes.Box(gear, new Vector3(x, trussY + 0.2f, trussZ), new Vector3(0.02f, 0.2f, 0.22f), P(Rgb.Hex(0x9A9EA6)), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f));
        foreach (int side in new[] { -1, 1 })
            Shapes.Box(gear, new Vector3(side * (sw / 2 + 2.4f), trussY / 2, trussZ), new Vector3(0.12f, trussY / 2 + 0.2f, 0.12f), P(Rgb.Hex(0x9A9EA6)));
        glb.AddMesh(layout, "StageGear", gear);

        // Light beams: emissive boxes angled down from the truss onto the crowd.
        int beams = Math.Max(4, (int)(sw / 1.6f));
        // The minimum of 4 also keeps beams - 1 from being zero in the spacing below. A
        // ScreenWidth of 10 gives 6 beams, from x -6.5 to 6.5 in steps of 2.6.
        for (int i = 0; i < beams; i++)
        {
            var color = v.Beams[i % v.Beams.Length];
            float x = -sw / 2 - 1.5f + (sw + 3) * i / (beams - 1);
            var lamp = new Vector3(x, trussY - 0.15f, trussZ);
            var target = new Vector3(x * 1.4f + rng.Range(-2, 2), 0, stageFront + 3 + rng.Range(0, v.Depth * 0.4f));
            var dir = Vector3.Normalize(target - lamp);
            float len = Vector3.Distance(lamp, target);
            var beam = new MeshData();
            // Starts at zero because the mesh itself is placed at the lamp; the beam widens from
            // 0.05 to 0.2 on its way down.
            Shapes.Tube(beam, new List<TubeRing> { new(Vector3.Zero, 0.05f, 0.05f), new(dir * len, 0.2f, 0.2f) }, Vector3.UnitX, P(color), cols: 10, capStart: true, capEnd: false);
            Shapes.Ellipsoid(beam, Vector3.Zero, new Vector3(0.14f), P(color.Mix(new Rgb(255, 255, 255), 0.6f)), 4, 8);
            glb.AddMesh(layout, $"LightBeam{i + 1:00}", beam, lamp, emissive: Canvas.C(color) * 0.9f);
        }

        glb.AddNode(layout, "KeyLight", new Vector3(0, 12, front), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0.7f, 0), """{"light":"directional"}""");
        // The cast cuts the range to a whole number, so Depth 32 gives 25, and no culture's
        // decimal comma can get into the JSON.
        glb.AddNode(layout, "StageLight", new Vector3(0, trussY, stageFront + 2), null, $$"""{"light":"point","range":{{(int)(v.Depth * 0.8f)}}}""");
        glb.AddNode(layout, "CrowdLight", new Vector3(0, 5, (stageFront + front) / 2), null, """{"light":"point","range":14}""");
        // A spare camera at the back of the crowd looking at the screen.
        var eye = new Vector3(0, 3.2f, front - 1);
        var look = Vector3.Normalize(new Vector3(0, sy, sz) - eye);
        // With the eye and the screen both at x 0 and the screen towards -z, the yaw is pi. The
        // rise is negated because a positive pitch tilts down.
        glb.AddNode(layout, "VenueCamera", eye, Quaternion.CreateFromYawPitchRoll(MathF.Atan2(look.X, look.Z), -MathF.Asin(look.Y), 0), """{"camera":true}""");
        return glb.ToBytes();
    }

    static uint Hash(string s)
    {
        // FNV-1a over UTF-16 characters, relying on uint multiplication wrapping around.
        // string.GetHashCode would not do, as .NET seeds it anew for each process and the scene
        // would change between runs.
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>
    /// Works in layout space. Only the Christmas, Night and Sanctuary themes draw from rng; the
    /// others leave the stream untouched for the beams.
    /// </summary>
    static void Decorate(MeshData m, VenueStyle v, float back, float front, SplitMix rng)
    {
        switch (v.Theme)
        {
            case VenueTheme.Pavilion or VenueTheme.PavilionNight or VenueTheme.PavilionChristmas:
                // A ring of columns carrying a shallow dome over the stage and the lawn.
                var col = v.Walls;
                for (int i = 0; i <= 10; i++)
                {
                    // Eleven columns on half an ellipse, open to the audience: the first and last
                    // stand at z back + 2 on either side, the middle one at x 0, z back - 2.
                    float a = MathF.PI * i / 10;
                    var p = new Vector3(MathF.Cos(a) * (v.HalfWidth + 1), 0, back + 2 - MathF.Sin(a) * 4);
                    Shapes.Tube(m, new List<TubeRing> { new(p, 0.35f, 0.35f), new(p + Vector3.UnitY * 9, 0.3f, 0.3f) }, Vector3.UnitX, P(col), cols: 12);
                }
                Shapes.Cap(m, new Vector3(0, 8.6f, back + 1), new Vector3(v.HalfWidth + 1.6f, 3.2f, 6.5f), _ => 1.35f, P(col.Scale(0.92f)), rows: 8, cols: 32, thickness: 0.03f);
                if (v.Theme == VenueTheme.PavilionChristmas)
                    for (int i = 0; i < 8; i++)
                    {
                        // Trees alternate between -x and +x, and the integer division i / 2 gives
                        // both of a pair the same z: back + 6, + 12.5, + 19 and + 25.5.
                        int side = i % 2 == 0 ? -1 : 1;
                        var p = new Vector3(side * (v.HalfWidth - 0.5f), 0, back + 6 + (i / 2) * 6.5f);
                        Shapes.Tube(m, new List<TubeRing> { new(p, 0.15f, 0.15f), new(p + Vector3.UnitY * 0.6f, 0.15f, 0.15f) }, Vector3.UnitX, P(Rgb.Hex(0x5A3A22)), cols: 8);
                        // Each cone is 1.3 high and starts 0.9 above the last, so they overlap by
                        // 0.4; the top one ends at 3.7.
                        for (int k = 0; k < 3; k++)
                            Shapes.Tube(m, new List<TubeRing> { new(p + Vector3.UnitY * (0.6f + k * 0.9f), 1.2f - k * 0.3f, 1.2f - k * 0.3f), new(p + Vector3.UnitY * (1.9f + k * 0.9f), 0.02f, 0.02f) },
                                Vector3.UnitX, P(Rgb.Hex(0x1E6A3A).Scale(1 + 0.1f * k)), cols: 14);
                        Shapes.Ellipsoid(m, p + Vector3.UnitY * 3.6f, new Vector3(0.18f), P(Rgb.Hex(0xFFD84A)), 4, 8);
                        for (int k = 0; k < 6; k++)
                            Shapes.Ellipsoid(m, p + new Vector3(rng.Range(-0.8f, 0.8f), rng.Range(0.8f, 2.6f), rng.Range(-0.8f, 0.8f)) * new Vector3(1, 1, 1), new Vector3(0.1f),
                                P(k % 2 == 0 ? Rgb.Hex(0xE03030) : Rgb.Hex(0xF0C040)), 4, 8);
                    }
                if (v.Theme == VenueTheme.PavilionNight)
                    for (int i = 0; i < 90; i++)
                    {
                        var p = new Vector3(rng.Range(-40, 40), rng.Range(14, 30), rng.Range(back - 30, back - 5));
                        Shapes.Ellipsoid(m, p, new Vector3(rng.Range(0.05f, 0.14f)), P(Rgb.Hex(0xF4F0FF)), 3, 6);
                    }
                break;
            case VenueTheme.Concert:
                // Wood panelling and balcony fronts along the sides.
                foreach (int side in new[] { -1, 1 })
                    for (float z = back + 2; z < front; z += 3)
                    {
                        Shapes.Box(m, new Vector3(side * (v.HalfWidth + 1.6f), 4.2f, z), new Vector3(0.5f, 0.45f, 1.4f), P(v.Walls.Scale(1.2f)));
                        Shapes.Box(m, new Vector3(side * (v.HalfWidth + 1.9f), 2.0f, z), new Vector3(0.2f, 2.0f, 0.15f), P(v.Walls.Scale(0.7f)));
                    }
                for (int i = -1; i <= 1; i++)
                    Shapes.Ellipsoid(m, new Vector3(i * 4, 6.8f, (back + front) / 2), new Vector3(0.6f, 0.35f, 0.6f), P(Rgb.Hex(0xFFE6B0)), 6, 12);
                break;
            case VenueTheme.Sanctuary:
                foreach (int side in new[] { -1, 1 })
                    for (float z = back + 1.5f; z < front; z += 3.2f)
                    {
                        var p = new Vector3(side * (v.HalfWidth + 0.8f), 0, z);
                        // The rings rise to 8, the wall height, so change both together. The glass
                        // hangs 0.02 in front of the wall, half a step further on. Its colour
                        // index adds 20 to stay non-negative down to z -20: z -8.5 gives 11, and
                        // 11 % 3 picks colour 2.
                        Shapes.Tube(m, new List<TubeRing> { new(p, 0.45f, 0.45f), new(p + Vector3.UnitY * 0.4f, 0.4f, 0.4f), new(p + Vector3.UnitY * 7.6f, 0.36f, 0.36f), new(p + Vector3.UnitY * 8f, 0.5f, 0.5f) }, Vector3.UnitX, P(v.Walls.Scale(1.15f)), cols: 12);
                        // Stained glass between the columns.
                        Shapes.Quad(m, new Vector3(side * (v.HalfWidth + 1.98f), 4.5f, z + 1.6f), new Vector3(-side, 0, 0), Vector3.UnitY, 1.2f, 3f, P(v.Beams[(int)(z + 20) % v.Beams.Length]));
                    }
                for (int i = 0; i < 14; i++)
                    Shapes.Tube(m, new List<TubeRing> { new(new Vector3(rng.Range(-v.HalfWidth, v.HalfWidth), 1.15f, rng.Range(v.StageZ - 3.5f, v.StageZ - 1)), 0.05f, 0.05f), new(new Vector3(0, 0.25f, 0) + new Vector3(rng.Range(-v.HalfWidth, v.HalfWidth), 1.15f, v.StageZ - 2), 0.04f, 0.04f) },
                        Vector3.UnitX, P(Rgb.Hex(0xF4ECD8)), cols: 6);
                break;
            case VenueTheme.Hall:
                // Acoustic panels and neon strips on the side walls.
                foreach (int side in new[] { -1, 1 })
                    for (float z = back + 3; z < front; z += 4)
                    {
                        Shapes.Box(m, new Vector3(side * (v.HalfWidth + 1.9f), 3.5f, z), new Vector3(0.1f, 1.6f, 1.4f), P(v.Walls.Scale(1.25f)));
                        // The & 1 gives 0 or 1 for negative z too, where % 2 could give -1: z
                        // -10.5 becomes -10 and picks colour 0, z 1.5 becomes 1 and picks colour
                        // 1.
                        Shapes.Box(m, new Vector3(side * (v.HalfWidth + 1.85f), 6.2f, z), new Vector3(0.06f, 0.05f, 1.8f), P(v.Beams[(int)z & 1]));
                    }
                break;
        }
    }
}
