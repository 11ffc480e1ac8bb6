using System.Buffers.Binary;
using System.IO.Compression;
using Orvane.App;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App.Tests.face;

/// <summary>
/// The REST way against the real server: the sample selfie with its known landmarks is uploaded, the job
/// followed, the head downloaded and worn in the studio, and loaded again silently at the next sign-in; and
/// what the server refuses leaves the head the user had.
/// </summary>
public sealed class FaceJobRestTests(FaceBackend backend) : IClassFixture<FaceBackend>
{
    [Fact]
    public async Task The_sample_selfie_becomes_the_head_in_the_studio_and_comes_back_at_the_next_sign_in()
    {
        var account = await backend.NewAccountAsync("Fay");
        using (var app = new FaceApp(backend.Endpoints, account, backend.Endpoints.Content))
        {
            Assert.False(NPCs.IsCustomHead);
            var c = app.Client;
            app.Photo(SampleFace.Draw(), SampleFace.Points);
            c.CreateAvatar();
            app.Until(() => app.LastMessage == c.step8_ShowAvatar, "the avatar shown");

            // Every step told, in order (the job's "done" gives way to the download at once).
            string[] steps = [c.step2_SetPoints, c.step3_UploadSelfie, c.step4_StartCreation, c.step6_SetHead, c.step7_SetTexture, c.step8_ShowAvatar];
            Assert.Equal(steps, app.Messages.Where(steps.Contains));
            var published = ObjImporter.ImportFile(await File.ReadAllBytesAsync(backend.HeadFile(account.Id, ".obj")))!;
            var head = NPCs.customHead!.GetComponent<MeshRenderer>()!;
            Assert.Equal(published.VertexCount, head.Mesh!.VertexCount);
            Assert.Equal(1024, head.SharedMaterial!.MainTexture!.Width);
            Assert.Equal("CustomFace", NPCs.playerCharacter);
            Assert.Equal("CustomFace:Head:", NPCs.playerCharacterWithClothes);
            Assert.True(NPCs.customUserAvatar);
            Assert.False(c.IsOpen);
            Assert.Equal("LOCKER", MetaGameUI.instance!.pageTitle!.Value);
            // The studio's avatar wears a copy, shown on its head bone; the user's own head stays hidden at the root.
            var worn = FaceApp.StudioHead();
            Assert.NotNull(worn);
            Assert.True(worn.SceneObject.ActiveInHierarchy);
            Assert.Equal("Head", worn.Transform.Parent!.SceneObject.Name);
            Assert.False(NPCs.customHead.ActiveSelf);
            Assert.Null(NPCs.customHead.Transform.Parent);
            Assert.Contains(Log.Lines, l => l.Text == "UploadResult True");
            Assert.Contains(Log.Lines, l => l.Text == "Done");
        }

        // Signed in again: the head is ready without a word, before the avatar is shown.
        using var again = new FaceApp(backend.Endpoints, account, backend.Endpoints.Content);
        Assert.True(NPCs.IsCustomHead);
        Assert.NotNull(FaceApp.StudioHead());
        Assert.DoesNotContain(again.Messages, m => m.StartsWith("Processing", StringComparison.Ordinal) || m.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    public static TheoryData<string, byte[]> RefusedPhotos => new()
    {
        { "not a PNG", "GIF89a this is no PNG"u8.ToArray() },
        { "empty", [] },
        { "20000 x 20000 PNG", Png(20000, 20000) },
    };

    [Fact]
    public async Task A_refused_photo_or_points_keep_the_head_the_user_had_and_the_next_job_still_works()
    {
        var account = await backend.NewAccountAsync("Gus");
        using var app = new FaceApp(backend.Endpoints, account, backend.Endpoints.Content);
        var c = app.Client;
        var had = app.MakeHead();

        void Refused(string what, string message)
        {
            c.CreateAvatar();
            app.Until(() => app.LastMessage == message, what + ": " + message);
            app.Idle(0.5);
            Assert.False(c.waitingProcessing, what + ": polling");
            Assert.Same(had, NPCs.customHead);
            Assert.False(had.IsDestroyed, what + ": the head the user had");
        }

        foreach (var (what, bytes) in RefusedPhotos.Select(r => ((string)r[0], (byte[])r[1])))
        {
            app.Photo(SampleFace.Draw(), SampleFace.Points);
            c.photoEncoder = _ => bytes;
            Refused(what, c.error_Upload);
        }
        c.photoEncoder = ManageAWS.EncodePng;
        var p = SampleFace.Points;
        foreach (var (what, points) in new[]
        {
            ("ten points", new FaceLandmarks(p.X[..10], p.Y[..10])),
            ("the chin outside the photo", new FaceLandmarks(p.X, [.. p.Y[..10], SampleFace.Height + 40])),
        })
        {
            app.Photo(SampleFace.Draw(), points);
            Refused(what, c.error_Server);
        }

        // The server goes on serving: the next job makes a new head in place of the old.
        var next = app.MakeHead();
        Assert.NotSame(had, next);
        Assert.True(had.IsDestroyed);
    }

    /// <summary>A PNG whose header announces <paramref name="width"/> x <paramref name="height"/> pixels, with one row of data.</summary>
    internal static byte[] Png(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // RGB
        Chunk(png, "IHDR", ihdr);
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true)) z.Write(new byte[1 + width * 3]);
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head[4..], .. body]));
        s.Write(crc);
    }

    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
