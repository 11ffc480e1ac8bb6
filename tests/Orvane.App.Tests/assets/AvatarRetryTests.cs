/*
 * Checks that a temporary download failure is not remembered. The test removes a listed model's
 * file, asks for the avatar and gets the default, then restores the file and expects the real
 * avatar, now cached. It runs once for each of three ways to request an avatar.
 */
using Orvane.Engine;

namespace Orvane.App.Tests.assets;

/// <summary>An avatar whose file is missing for a while: the default stands in, and the real one comes once it is back.</summary>
public sealed class AvatarRetryTests(StoreBackend backend) : IClassFixture<StoreBackend>
{
    public static TheoryData<string> Loaders => new() { "spawner", "by id", "own avatar" };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void A_failure_that_passes_does_not_leave_the_default_avatar_cached_under_the_id(string loader)
    {
        var (host, folder) = backend.NewContentHost();
        new TestCatalog(folder).BuiltIns().Model("Avatar_Late", "npcs").Write();
        var file = Path.Combine(folder, "avatars", "Android", "models", "Avatar_Late.glb");
        // The bytes are kept because the catalog holds their hash and size; the restored file must
        // match that entry.
        var bytes = File.ReadAllBytes(file);
        File.Delete(file); // the host lost it for now
        using var app = new StoreHarness(backend.Endpoints, host);
        Assert.True(app.Pump(() => NPCs.NPCsCatalogLoaded));

        var got = new List<SceneObject?>();
        void Ask()
        {
            switch (loader)
            {
                case "spawner": NPCs.GetNPCPrefab("Avatar_Late", "p1", false, (t, _, _) => got.Add(t)); break;
                case "by id": NPCs.GetNPCPrefab("Avatar_Late", t => got.Add(t)); break;
                default:
                    NPCs.playerCharacter = "Avatar_Late";
                    // Clearing the prefab makes the wait below see this request's result; on the
                    // second call the default from the first would otherwise satisfy it at once.
                    NPCs.SetPlayerPrefabUncached(null);
                    app.Store.LoadUserAvatar(3);
                    Assert.True(app.Pump(() => NPCs.PlayerPrefab is not null));
                    got.Add(NPCs.PlayerPrefab);
                    break;
            }
        }

        Ask();
        Assert.True(app.Pump(() => got.Count == 1));
        Assert.Same(NPCs.DefaultPrefab, got[0]);
        // The default was handed out but not stored under the id, which is what lets the next
        // request try the download again.
        Assert.False(NPCs.IsNPCCached("Avatar_Late"));

        File.WriteAllBytes(file, bytes);
        Ask();
        Assert.True(app.Pump(() => got.Count == 2));
        Assert.Equal("Avatar_Late", got[1]!.Name);
        Assert.Same(got[1], NPCs.GetNPCCached("Avatar_Late"));
    }
}
