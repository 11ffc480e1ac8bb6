/*
 * Covers the file side of the server over HTTP: selfie uploads, the face job that turns a selfie
 * and its points into a head, and the serving of heads, videos and static content. Uploads go
 * through `UploadAsync`, with small bodies from `Png` where only the header matters and a drawn
 * face where a job has to decode it. The face test follows the order a job needs: upload, start
 * with points, poll with empty points until done, then fetch the files. The other tests check
 * tokens, ranges and misses on the content routes.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Orvane.Server.Tests;

public sealed class FaceAndContentTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// These landmarks belong to the picture that `SampleFace.DrawPng` gives, so the two must be
    /// used together.
    /// </summary>
    static readonly string Points = FaceJobTests.PointsText(Orvane.Fitting.SampleFace.Points);

    /// <summary>
    /// Builds just the start of a PNG: 8 signature bytes and a 25-byte IHDR chunk, 33 in total,
    /// then `extra` zero bytes. There is no pixel data and the checksum stays zero, so the result
    /// can pass a header check but cannot be decoded.
    /// </summary>
    public static byte[] Png(int width = 1024, int height = 1024, int extra = 100)
    {
        var bytes = new byte[33 + extra];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG stores sizes big-endian, width at offset 16 and height at 20: 1024 becomes 00 00 04
        // 00.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// `name` goes into the address as given, so a caller can pass an escaped path. A null user
    /// sends no token.
    /// </summary>
    async Task<HttpStatusCode> UploadAsync(TestUser? user, string name, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, f.Server.Endpoints.PhotoUpload + "/orvane.face.app/UserPhotos/" + name) { Content = new ByteArrayContent(body) };
        if (user is not null) request.Headers.Authorization = new("Bearer", user.IdToken);
        using var response = await f.Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The refused uploads come before the accepted one, and the stored file is looked for only
    /// after that.
    /// </summary>
    [Fact]
    public async Task Selfie_upload_accepts_only_the_owners_png_within_the_size_cap()
    {
        var (user, other) = (await f.NewUserAsync(), await f.NewUserAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, await UploadAsync(null, user.Id + ".png", Png()));
        Assert.Equal(HttpStatusCode.Forbidden, await UploadAsync(user, other.Id + ".png", Png()));
        // Ends in the user's own file name, but goes through a parent folder; `%2F` is an escaped
        // slash.
        Assert.Equal(HttpStatusCode.Forbidden, await UploadAsync(user, "..%2F" + user.Id + ".png", Png()));
        // The name says .png, so the refusal has to come from the bytes.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await UploadAsync(user, user.Id + ".png", "GIF89a not a png at all, just text padding"u8.ToArray()));
        // The 33 header bytes come on top of 16 MiB, which makes 16,777,249 bytes.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await UploadAsync(user, user.Id + ".png", Png(extra: 16 * 1024 * 1024)));
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(user, user.Id + ".png", Png()));
        Assert.True(File.Exists(Path.Combine(f.Server.Settings.DataFolder, "selfies", user.Id + ".png")));
    }

    /// <summary>
    /// A side of 8192 passes and 8193 does not, tried for width and height in turn. The body is 133
    /// bytes in each case, so the answer follows from the stated size and not from the amount of
    /// data.
    /// </summary>
    [Theory]
    [InlineData(0, 100, HttpStatusCode.UnsupportedMediaType)]
    [InlineData(100, 0, HttpStatusCode.UnsupportedMediaType)]
    [InlineData(-1, 100, HttpStatusCode.UnsupportedMediaType)]
    [InlineData(8193, 100, HttpStatusCode.UnsupportedMediaType)]
    [InlineData(100, 8193, HttpStatusCode.UnsupportedMediaType)]
    [InlineData(8192, 8192, HttpStatusCode.OK)]
    public async Task A_selfie_is_refused_when_its_header_states_no_sane_size(int width, int height, HttpStatusCode status)
    {
        var user = await f.NewUserAsync();
        Assert.Equal(status, await UploadAsync(user, user.Id + ".png", Png(width, height)));
    }

    [Fact]
    public async Task Face_job_goes_from_empty_to_done_and_publishes_the_head_before_saying_so()
    {
        var user = await f.NewUserAsync();
        // Empty points ask for the status; other text asks for a job to be started.
        Task<Answer> Face(string points) => f.UserOp("OrvaneFace", user, ("playerId", user.Id), ("points", points));
        string Status(Answer a) => a.Json.GetProperty("status").GetString()!;

        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"status\":\"empty\"}}", (await Face("")).Body);
        Assert.Equal("error", Status(await Face(Points))); // no selfie yet
        await UploadAsync(user, user.Id + ".png", Orvane.Fitting.SampleFace.DrawPng());
        // Two points, and then unreadable text, are refused even with a selfie in place. Neither
        // keeps the next request from starting a job.
        Assert.Equal("error", Status(await Face("{\"x\":[1,2],\"y\":[1,2]}")));
        Assert.Equal("error", Status(await Face("not json")));
        Assert.Equal("start", Status(await Face(Points)));

        var status = "";
        // Up to 100 polls with 50 ms between them, so about 5 s or more before giving up. A status
        // of error or empty fails at once inside the loop.
        for (var i = 0; i < 100 && status != "done"; i++)
        {
            status = Status(await Face(""));
            Assert.Contains(status, new[] { "processing", "done" });
            if (status != "done") await Task.Delay(50);
        }
        Assert.Equal("done", status);

        // Fetched straight after the first done, without a retry: the files must already be in
        // place when the status changes.
        var mesh = await f.GetAsync(f.Server.Endpoints.UserFaces + "/" + user.Id + ".obj", user);
        Assert.Equal(HttpStatusCode.OK, mesh.Status);
        var lines = mesh.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')).ToList();
        // Allows two or three plain decimals on a v, vt or vn line, and only triangles as faces:
        // `vt 0.5 0.25` passes, while an exponent, a decimal comma or a fourth corner fails.
        Assert.All(lines, l => Assert.Matches(@"^(v|vt|vn) -?\d+(\.\d+)?( -?\d+(\.\d+)?){1,2}$|^f( \d+/\d+/\d+){3}$", l));
        var texture = await f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, f.Server.Endpoints.UserFaces + "/" + user.Id + ".png")
            { Headers = { Authorization = new("Bearer", user.IdToken) } });
        // The address holds only the user's id, so a client has to revalidate to notice a new head
        // under the same name.
        Assert.Equal("no-cache", texture.Headers.CacheControl?.ToString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await f.GetAsync(f.Server.Endpoints.UserFaces + "/" + user.Id + ".png", null)).Status);
        Assert.True((await f.UserOp("UserData", user)).Json.GetProperty("custom").GetBoolean());
        // Selfies are never served.
        Assert.Equal(HttpStatusCode.NotFound, (await f.GetAsync("content/selfies/" + user.Id + ".png", user)).Status);
    }

    [Fact]
    public async Task Concert_video_is_served_with_range_to_those_who_may_watch()
    {
        var user = await f.NewUserAsync();
        // Both ends of a byte range are inclusive: 100 to 199 is 100 bytes.
        using var request = new HttpRequestMessage(HttpMethod.Get, "content/video/c02") { Headers = { Authorization = new("Bearer", user.IdToken), Range = new RangeHeaderValue(100, 199) } };
        using var response = await f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // Byte i of the test video is i % 251, so this range must hold the values 100 to 199; a
        // wrong offset would show.
        Assert.Equal(Enumerable.Range(100, 100).Select(i => (byte)(i % 251)), bytes);
        Assert.Equal(10_000, response.Content.Headers.ContentRange?.Length);

        Assert.Equal(HttpStatusCode.Unauthorized, (await f.GetAsync("content/video/c02", null)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await f.GetAsync("content/video/c01", user)).Status); // no ticket
    }

    [Fact]
    public async Task Static_content_supports_range_and_serves_catalogs_under_any_platform_folder()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "content/avatars/catalog_avatarsV9.json") { Headers = { Range = new RangeHeaderValue(0, 9) } };
        using var response = await f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(10, (await response.Content.ReadAsByteArrayAsync()).Length);
        // The video file itself is only reachable through the ticket-checked route.
        Assert.NotEqual(HttpStatusCode.OK, (await f.GetAsync("content/video/concert.mp4", null)).Status);
        // The same folder in other letter case, which some file systems take for the same path.
        Assert.NotEqual(HttpStatusCode.OK, (await f.GetAsync("content/VIDEO/concert.mp4", null)).Status);

        // The platform folder does not change the answer: iOS and Android give the same catalog
        // text.
        Assert.Equal("{\"catalog\":\"avatars\"}", (await f.GetAsync("content/avatars/iOS/catalog_avatarsV9.json", null)).Body);
        Assert.Equal("{\"catalog\":\"avatars\"}", (await f.GetAsync("content/avatars/Android/catalog_avatarsV9.json", null)).Body);
        Assert.Equal(HttpStatusCode.NotFound, (await f.GetAsync("content/../data/orvane.db", null)).Status);
    }

    [Fact]
    public async Task Content_misses_answer_with_the_failure_text()
    {
        var user = await f.NewUserAsync();
        // The flag says whether to send a token; where it is true, the miss must be answered as
        // not found and not as unauthorized. The new user has no head yet, so the user's own .obj
        // is a miss too.
        foreach (var (path, token) in new[]
        {
            ("content/nothing.json", false), ("content/avatars/iOS/nothing.json", false), ("content/concerts/zz.json", false),
            ("content/heads/not-a-head.txt", true), ($"content/heads/{user.Id}.obj", true), ("content/video/c99", true),
            ("content/video/a/concert.mp4", false), ("nowhere", false),
        })
            ServerFixture.AssertFailure(await f.GetAsync(path, token ? user : null), HttpStatusCode.NotFound);

        // The catalog exists, so it is the method that is refused. Only the range of the status
        // and the start of the text are fixed here.
        using var wrongMethod = await f.Http.DeleteAsync("content/avatars/catalog_avatarsV9.json");
        Assert.True((int)wrongMethod.StatusCode >= 400);
        Assert.StartsWith("Error: request error: ", await wrongMethod.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// HTTP lets a server ignore a range it does not understand, so the full body comes with 200
    /// instead of 206: 21 bytes of catalog, 10,000 of video.
    /// </summary>
    [Fact]
    public async Task A_range_in_an_unknown_unit_is_ignored()
    {
        var user = await f.NewUserAsync();
        foreach (var (path, length) in new[] { ("content/avatars/catalog_avatarsV9.json", 21), ("content/video/c02", 10_000) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path) { Headers = { Authorization = new("Bearer", user.IdToken) } };
            request.Headers.TryAddWithoutValidation("Range", "items=0-9");
            using var response = await f.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(length, (await response.Content.ReadAsByteArrayAsync()).Length);
        }
    }
}
