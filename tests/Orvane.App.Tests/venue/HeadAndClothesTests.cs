using System.Numerics;
using System.Text;
using Orvane.App;
using Orvane.App.Tests.assets;
using Orvane.Engine;
using Orvane.Server.Host;
using StbImageWriteSharp;

namespace Orvane.App.Tests.venue;

/// <summary>The real backend over the built content, with generated heads written where the server keeps them.</summary>
public sealed class HeadsBackend() : TestBackend("orvane-heads-backend")
{
    protected override ServerSettings Settings()
    {
        Orvane.Content.ContentBuilder.EnsureBuilt(ContentBackend.ContentFolder);
        var s = base.Settings();
        s.ContentFolder = ContentBackend.ContentFolder;
        return s;
    }

    /// <summary>A head for <paramref name="playerId"/>: a small mesh and a 3 x 2 picture.</summary>
    public void WriteHead(string playerId)
    {
        var folder = Path.Combine(DataFolder, "heads");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, playerId + ".obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nf 1/1 2/2 3/3\n", Encoding.ASCII);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(Enumerable.Repeat((byte)200, 3 * 2 * 4).ToArray(), 3, 2, ColorComponents.RedGreenBlueAlpha, png);
        File.WriteAllBytes(Path.Combine(folder, playerId + ".png"), png.ToArray());
    }
}

/// <summary>
/// What a model id with a generated head and clothes builds in another member's app, and the id the user
/// sends: the head and the clothes together, the default head when the generated one cannot be had, and
/// the user's clothed flag untouched by the avatars of others.
/// </summary>
public sealed class HeadAndClothesTests(HeadsBackend backend) : IClassFixture<HeadsBackend>
{
    const string Hoodie = "Cloth:body|Hoodie_Red|100";

    [Fact]
    public async Task Members_are_built_with_their_head_and_clothes_and_without_a_head_that_is_missing()
    {
        var account = await backend.NewAccountAsync("Zoe");
        using var app = new StoreHarness(backend.Endpoints, backend.Endpoints.Content);
        app.SignIn(account);
        Assert.True(app.Pump(() => NPCs.bodyClothes.ContainsKey("Hoodie_Red") && NPCs.NPCsCatalogLoaded, 30), "the clothes did not load");
        Concerts.venues["c02"] = new Venue { id = "c02", assetId = NPCs.defaultVenueId };
        Concerts.currentVenue = Concerts.venues["c02"];
        Concerts.isJoinningVenue = true;
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = true;

        string withHead = Guid.NewGuid().ToString("N"), dressedWithHead = Guid.NewGuid().ToString("N"), headMissing = Guid.NewGuid().ToString("N");
        backend.WriteHead(withHead);
        backend.WriteHead(dressedWithHead);
        var members = new (string Id, string Model, bool Head, string Body)[]
        {
            (account.Id, "Default", false, "-"),
            (withHead, "CustomFace:Head:", true, "-"),
            (dressedWithHead, "CustomFace:Head:" + Hoodie, true, "Hoodie_Red"),
            (headMissing, "CustomFace:Head:" + Hoodie, false, "Hoodie_Red"),
            ("dressed", "ClothedMale" + Hoodie, false, "Hoodie_Red"),
        };
        foreach (var (m, i) in members.Select((m, i) => (m, i))) Game.Server!.MessageConector(RoomTexts.Checkin(m.Id, new Vector3(i, 0, 0), m.Model));
        Assert.True(app.Pump(() => members.All(m => Concerts.avatars.TryGetValue(m.Id, out var a) && a.HasInstance), 30),
            string.Join('\n', Log.Lines.TakeLast(30)));

        foreach (var m in members)
        {
            var avatar = Concerts.avatars[m.Id].instance!;
            var head = avatar.GetComponentsInChildren<MeshRenderer>(true).SingleOrDefault(r => r.SceneObject.Name == TesselUtils.importedObjectName);
            Assert.True(m.Head == head is not null, m.Model + (m.Head ? " has no generated head" : " has a generated head"));
            if (head is not null) Assert.Equal(3, head.SharedMaterial!.MainTexture!.Width);
            var body = avatar.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "BODY");
            var piece = body is { ChildCount: > 0 } ? body.GetChild(0).SceneObject.Name.Replace("(Clone)", "") : "-";
            Assert.True(m.Body == "-" || piece == m.Body, m.Model + " wears " + piece);
        }
        // The user is not dressed; the dressed members do not make the user so.
        Assert.False(NPCs.isClothed);
    }

    public static TheoryData<bool, string, string> SentIds => new()
    {
        { false, "", "CustomFace" },
        { true, "", "CustomFace:Head:" },
        { true, Hoodie, "CustomFace:Head:" + Hoodie },
        { false, Hoodie, "CustomFace" + Hoodie },
    };

    [Theory]
    [MemberData(nameof(SentIds))]
    public void The_id_sent_carries_the_head_marker_whenever_the_user_has_a_generated_head(bool head, string clothes, string sent)
    {
        using var app = new AppHarness(loadStartScene: false);
        NPCs.playerModelId = "CustomFace";
        NPCs.avatarClothItems.SetKey(clothes);
        if (head) NPCs.customHead = new SceneObject("Imported Mesh");
        Assert.Equal(sent, NPCs.playerCharacterWithClothes);
        // And what it builds elsewhere: the base model, the head fetched when marked.
        Assert.Equal("CustomFace", AvatarClothItems.RemoveClothes(sent));
        Assert.Equal(head, AvatarClothItems.ModelIdHasCustomHead(sent));
    }
}
