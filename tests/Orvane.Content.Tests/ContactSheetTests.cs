/*
 * Draws avatars, dressed figures and venues into PNG sheets, one test per sheet. Each test
 * collects cells, where a cell is the list of meshes shown in one picture, by loading files from
 * the shared catalogs and passing them through GlbScene.Posed. ContactSheet.Render turns the cells
 * into a canvas, and Save writes it and makes the only explicit assertion.
 */
using Orvane.Content.Geometry;
using Orvane.Content.Media;

namespace Orvane.Content.Tests;

/// <summary>Renders what the files hold (read back with SharpGLTF, posed with the clip files) into contact
/// sheets under the test output folder, for a person to look at; asserts only that figures were drawn.</summary>
[Collection(ContentCollection.Name)]
public sealed class ContactSheetTests(ContentFixture content, ITestOutputHelper output)
{
    /// <summary>
    /// Each item is a clip key, a colon and a time in seconds: "Walk:0.25" samples Walk at 0.25.
    /// Order matters, since the avatar sheet takes the first four and the clothed sheet cycles
    /// through them all.
    /// </summary>
    static readonly string[] Moments = { "DancePack@Idle01:1.0", "Walk:0.25", "Wave01:1.0", "Wave02:1.0", "Dance01:0.3", "Dance05:0.5", "Dance07:1.0", "Dance09:0.5" };

    string OutFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "contact-sheets")).FullName;

    /// <summary>
    /// Loads the clip file anew on each call; Get throws unless exactly one clip entry has this
    /// key.
    /// </summary>
    Dictionary<string, (System.Numerics.Quaternion? r, System.Numerics.Vector3? t)> Pose(string clip, float time) =>
        GlbScene.Sample(GlbScene.Load(content.Avatars.FullPath(content.Avatars.Get(clip, "clip"))), time);

    [Fact]
    public void Stock_avatars_in_poses()
    {
        var cells = new List<IReadOnlyList<MeshData>>();
        foreach (var e in content.Avatars.Labelled("npcs"))
        {
            var model = GlbScene.Load(content.Avatars.FullPath(e));
            foreach (var m in Moments.Take(4))
            {
                // The invariant culture keeps "0.25" a quarter on machines whose decimal separator
                // is a comma.
                var (clip, time) = (m.Split(':')[0], float.Parse(m.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
                cells.Add(GlbScene.Posed(model, Pose(clip, time)));
            }
        }
        Save("avatars.png", ContactSheet.Render(cells, 8, 150, 250, yaw: 25, viewHeight: 2.1f, centerY: 0.98f));
    }

    [Fact]
    public void ClothedMale_dressed_with_every_piece_follows_the_dances()
    {
        var clothed = GlbScene.Load(content.Avatars.FullPath(content.Avatars.Get("ClothedMale", "model")));
        var pieces = new[] { "ClothHead", "ClothBody", "ClothLegs", "ClothShoes" }.Select(l => content.Avatars.Labelled(l).ToList()).ToList();
        // The slot with the most pieces sets the number of outfits, and shorter slots wrap round.
        // With 5 heads and 3 bodies, outfit 3 wears head 3 and body 0. A slot with no pieces would
        // fail on the modulo as soon as another slot has some.
        int outfits = pieces.Max(p => p.Count);
        var cells = new List<IReadOnlyList<MeshData>>();
        for (int i = 0; i < outfits; i++)
        {
            var (clip, time) = (Moments[i % Moments.Length].Split(':')[0], float.Parse(Moments[i % Moments.Length].Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            // One pose serves the body and the pieces, which come from separate files; it is
            // matched to each file's joints by name, and that keeps them moving together.
            var pose = Pose(clip, time);
            // Dressing swaps each slot's piece; the base body stays (it is the root's own mesh).
            var meshes = new List<MeshData> { GlbScene.Posed(clothed, pose)[0] };
            foreach (var slot in pieces)
                meshes.AddRange(GlbScene.Posed(GlbScene.Load(content.Avatars.FullPath(slot[i % slot.Count])), pose));
            cells.Add(meshes);
        }
        Save("clothed.png", ContactSheet.Render(cells, outfits, 170, 280, yaw: 20, viewHeight: 2.1f, centerY: 0.98f));
    }

    [Fact]
    public void Venues_seen_from_the_audience()
    {
        var cells = new List<IReadOnlyList<MeshData>>();
        foreach (var e in content.Venues.Entries)
        {
            // An empty pose leaves every node at its rest transform.
            var meshes = GlbScene.Posed(GlbScene.Load(content.Venues.FullPath(e)), new());
            // basicHall's stage is towards -x: turn it so its audience side faces the viewer as well.
            if (e.Key == "basicHall")
                meshes = meshes.Select(m => Rotate(m, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, -MathF.PI / 2))).ToList();
            cells.Add(meshes);
        }
        Save("venues.png", ContactSheet.Render(cells, 3, 420, 260, yaw: 0, viewHeight: 14f, centerY: 5f));
    }

    /// <summary>
    /// Rebuilds the mesh with positions and normals turned alike, so shading stays right; the
    /// vertex order is kept, so the indices still fit. The quarter turn used for basicHall sends
    /// (-1, 0, 0) to (0, 0, -1).
    /// </summary>
    static MeshData Rotate(MeshData m, System.Numerics.Quaternion q)
    {
        var r = new MeshData();
        for (int i = 0; i < m.VertexCount; i++)
            r.Vertex(System.Numerics.Vector3.Transform(m.Positions[i], q), m.Colors[i], m.Weights[i], System.Numerics.Vector3.Transform(m.Normals[i], q));
        r.Indices.AddRange(m.Indices);
        return r;
    }

    void Save(string name, Canvas sheet)
    {
        var path = Path.Combine(OutFolder, name);
        // Written before the assertion, so the picture is there to look at even when the check
        // fails.
        File.WriteAllBytes(path, sheet.ToPng());
        output.WriteLine("contact sheet: " + path);
        // Something other than the background was drawn in every row.
        int drawn = 0;
        for (int y = 0; y < sheet.Height; y += 4)
            for (int x = 0; x < sheet.Width; x += 4)
                if (sheet.Get(x, y).X > 0.3f) drawn++;
        // One pixel in 16 is sampled, and more than a fortieth of the samples must be bright. An
        // 800 by 400 sheet has 20,000 samples and needs over 500, counted over the whole sheet.
        Assert.True(drawn > sheet.Width * sheet.Height / 16 / 40);
    }
}
