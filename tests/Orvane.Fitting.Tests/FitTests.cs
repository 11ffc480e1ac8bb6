/*
 * Tests the fitting of a head mesh and its texture to 11 points marked on a face photo, and the
 * refusal of unusable points and photos. One drawn photo serves the whole class, and its default
 * fit is computed once and shared, so tests must only read it. Other inputs are made by altering
 * copies of the sample points. The accepted fits are measured in head millimetres, photo pixels
 * and texture colours, while the refusals are compared with the exact text of the reason.
 */
using System.Numerics;
using StbImageSharp;

namespace Orvane.Fitting.Tests;

public sealed class FitTests
{
    static readonly FacePhoto Photo = SampleFace.Draw();
    /// <summary>
    /// The fit runs when a test first asks for Value and is then reused; a test that changed this
    /// head would disturb the others.
    /// </summary>
    static readonly Lazy<FittedHead> Sample = new(() => HeadFitter.Fit(Photo, SampleFace.Points));

    static FaceLandmarks Moved(FaceLandmarks p, params (int Index, int Dx, int Dy)[] moves)
    {
        // Copies the coordinates first, because SampleFace.Points is shared by the tests.
        var (x, y) = (p.X.ToArray(), p.Y.ToArray());
        foreach (var (i, dx, dy) in moves) { x[i] += dx; y[i] += dy; }
        return new FaceLandmarks(x, y);
    }

    /// <summary>
    /// Measures in the x-y plane only, as the photo says nothing about depth; the result is in
    /// millimetres.
    /// </summary>
    static float Distance(FittedHead head, int a, int b) => Vector2.Distance(Xy(head.Landmark(a)), Xy(head.Landmark(b)));
    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void Each_landmark_of_the_mesh_lands_on_its_photo_point_and_other_points_give_a_head_that_follows_them()
    {
        // The same photo marked with eyes 20 px further apart and jaw corners 30 px further out on each side.
        var wide = Moved(SampleFace.Points, (Landmarks.LeftEye, -20, 0), (Landmarks.RightEye, 20, 0), (Landmarks.LeftJawbone, -30, 0), (Landmarks.RightJawbone, 30, 0));
        var heads = new[] { (Sample.Value, SampleFace.Points), (HeadFitter.Fit(Photo, wide), wide) };
        foreach (var (head, points) in heads)
            for (int k = 0; k < Landmarks.Count; k++)
            {
                // Checks both directions of the mapping: photo point to head within 0.05 mm, then
                // mesh landmark back to the photo within 0.1 px.
                Assert.True(Vector2.Distance(Xy(head.Landmark(k)), head.PhotoToHead.Apply(points[k])) < 0.05f, $"landmark {k} off its point");
                Assert.True(Vector2.Distance(head.ProjectToPhoto(head.Landmark(k)), points[k]) < 0.1f);
            }

        var (narrow, broad) = (heads[0].Item1, heads[1].Item1);
        // Points 0 and 1 are the eyes, 8 and 9 the jaw corners. In the second set the eyes are 40
        // px further apart and the jaw corners 60 px.
        float eyes0 = Distance(narrow, 0, 1), eyes1 = Distance(broad, 0, 1), jaw0 = Distance(narrow, 8, 9), jaw1 = Distance(broad, 8, 9);
        Assert.True(eyes1 - eyes0 > 5, $"eye distance {eyes0} → {eyes1} mm");
        Assert.True(jaw1 - jaw0 > 5, $"jaw width {jaw0} → {jaw1} mm");
        // Proportions are the photo's: the ratio of eye distance to jaw width is kept.
        foreach (var (head, points) in heads)
            Assert.Equal(Vector2.Distance(points[0], points[1]) / Vector2.Distance(points[8], points[9]), Distance(head, 0, 1) / Distance(head, 8, 9), 2);
        // The skull keeps the avatar's size (this face is longer than the template's, so the chin drops).
        float Size(Vector3[] positions, Func<Vector3, float> axis)
        {
            // Picks the upper head by the template's directions, so index i must mean the same
            // vertex in the fitted head and in the template.
            var skull = positions.Where((_, i) => HeadTemplate.Standard.Directions[i].Y > 0.3f).Select(axis).ToArray();
            return skull.Max() - skull.Min();
        }
        foreach (var axis in new Func<Vector3, float>[] { p => p.X, p => p.Z })
            Assert.InRange(Size(narrow.Positions, axis) / Size(HeadTemplate.Standard.Positions, axis), 0.8f, 1.25f);
        Assert.InRange(narrow.Positions.Max(p => p.Y) / HeadTemplate.Standard.Positions.Max(p => p.Y), 0.9f, 1.15f);
    }

    [Fact]
    public void The_texture_shows_the_photo_at_every_landmark_and_skin_beyond_the_face()
    {
        var head = Sample.Value;
        var texture = ImageResult.FromMemory(head.ToPng(), ColorComponents.RedGreenBlueAlpha);
        Vector3 At(Vector2 uv)
        {
            // Image rows run from the top while v runs from the bottom, hence 1 - v: v = 0.99
            // reads a row near the top. The clamp keeps u = 1, which would give x = Width, on the
            // last column.
            int x = Math.Clamp((int)(uv.X * texture.Width), 0, texture.Width - 1), y = Math.Clamp((int)((1 - uv.Y) * texture.Height), 0, texture.Height - 1);
            int o = (y * texture.Width + x) * 4;
            return new Vector3(texture.Data[o], texture.Data[o + 1], texture.Data[o + 2]) / 255f;
        }
        for (int k = 0; k < Landmarks.Count; k++)
        {
            var expected = Photo.Pixel(SampleFace.Points.X[k], SampleFace.Points.Y[k]);
            // First makes sure the drawn photo has the marker's colour at this point (to one
            // decimal), so that a match with the texture below means something.
            Assert.Equal(SampleFace.MarkerColours[k].X, expected.X, 1);
            var actual = At(head.Uvs[head.LandmarkVertices[k]]);
            Assert.True(Vector3.Distance(expected, actual) < 0.08f, $"{Landmarks.Names[k]}: photo {expected}, texture {actual}");
        }
        // The back of the head, and the texture's corners, are the cheeks' skin colour, not background or hair.
        int back = head.Positions.Length - 1;
        Assert.True(Vector3.Distance(SampleFace.Skin, At(head.Uvs[back])) < 0.03f);
        Assert.True(Vector3.Distance(SampleFace.Skin, At(new Vector2(0.01f, 0.99f))) < 0.03f);
    }

    [Fact]
    public void Points_named_from_the_persons_own_side_give_the_same_head()
    {
        var p = SampleFace.Points;
        var (x, y) = (p.X.ToArray(), p.Y.ToArray());
        foreach (var (l, r) in Landmarks.Pairs) { (x[l], x[r]) = (x[r], x[l]); (y[l], y[r]) = (y[r], y[l]); }
        // Only positions are compared, so a tiny texture keeps this second fit cheap.
        var swapped = HeadFitter.Fit(Photo, new FaceLandmarks(x, y), textureSize: 16);
        for (int i = 0; i < swapped.Positions.Length; i += 97) Assert.True(Vector3.Distance(Sample.Value.Positions[i], swapped.Positions[i]) < 0.01f);
    }

    /// <summary>
    /// Each row holds x values, y values and the exact reason expected. The base points have the
    /// left eye at (250, 360) and the chin edge at x = 320, y = 640. Pixels count from 0, so x =
    /// 640 or y = 800 already lies outside the 640×800 photo. Eleven x with ten y values must
    /// report the mismatch, not the count.
    /// </summary>
    public static TheoryData<int[], int[], string> BadPoints => new()
    {
        { SampleFace.Points.X[..10], SampleFace.Points.Y[..10], "11 landmark points are needed, got 10" },
        { [], [], "11 landmark points are needed, got 0" },
        { SampleFace.Points.X, SampleFace.Points.Y[..10], "the points need as many x as y values" },
        { [-1, .. SampleFace.Points.X[1..]], SampleFace.Points.Y, "the point \"Left eye\" (-1, 360) is outside the 640×800 photo" },
        { [.. SampleFace.Points.X[..10], 640], SampleFace.Points.Y, "the point \"Chin edge\" (640, 640) is outside the 640×800 photo" },
        { SampleFace.Points.X, [.. SampleFace.Points.Y[..10], 800], "the point \"Chin edge\" (320, 800) is outside the 640×800 photo" },
        { [250, 252, .. SampleFace.Points.X[2..]], SampleFace.Points.Y, "the eyes are too close together" },
        { SampleFace.Points.X, [.. SampleFace.Points.Y[..10], 300], "the points are not in a face's order (eyes, nose, mouth, chin from the top)" },
        { [.. SampleFace.Points.X[..6], 470, 170, .. SampleFace.Points.X[8..]], SampleFace.Points.Y, "\"Left cheekbone\" and \"Right cheekbone\" are on the wrong sides" },
        { [.. SampleFace.Points.X[..10], 250], [.. SampleFace.Points.Y[..10], 360], "\"Left eye\" and \"Chin edge\" are on the same spot" },
    };

    [Theory, MemberData(nameof(BadPoints))]
    public void Points_that_do_not_mark_a_face_in_the_photo_are_refused_with_the_reason(int[] x, int[] y, string reason)
    {
        // Check returns the reason as text and Fit throws it as the message; both must agree word
        // for word, so rewording a reason means changing its row.
        Assert.Equal(reason, HeadFitter.Check(new FaceLandmarks(x, y), SampleFace.Width, SampleFace.Height));
        Assert.Equal(reason, Assert.Throws<FitException>(() => HeadFitter.Fit(Photo, new FaceLandmarks(x, y))).Message);
    }

    [Fact]
    public void A_fit_stops_when_cancelled()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The token is cancelled before the call, so the outcome doesn't depend on timing.
        // ThrowsAny also accepts subclasses such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => HeadFitter.Fit(Photo, SampleFace.Points, cancelled.Token));
    }

    /// <summary>
    /// Builds the start of a PNG that claims any size without holding a picture: signature, IHDR
    /// chunk of 13 bytes, big-endian width at offset 16 and height at 20. The remaining bytes stay
    /// zero, so there is no pixel data.
    /// </summary>
    public static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[64];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8; bytes[25] = 6;
        return bytes;
    }

    [Fact]
    public void Photos_that_are_empty_not_pictures_huge_or_broken_are_refused_before_decoding()
    {
        Assert.Equal("the photo is empty", Assert.Throws<FitException>(() => FacePhoto.Decode([])).Message);
        Assert.Equal("the photo is not a PNG or JPEG image", Assert.Throws<FitException>(() => FacePhoto.Decode("GIF89a and then some"u8.ToArray())).Message);
        // Neither header has pixels behind it, so the different reasons show the order of checks:
        // 20000 a side fails on size, while 100 a side passes that and fails in the decoder.
        Assert.Equal("the photo must be 1 to 8192 pixels a side", Assert.Throws<FitException>(() => FacePhoto.Decode(PngHeader(20000, 20000))).Message);
        Assert.Equal("the photo cannot be decoded", Assert.Throws<FitException>(() => FacePhoto.Decode(PngHeader(100, 100))).Message);
        var photo = FacePhoto.Decode(SampleFace.DrawPng());
        Assert.Equal((SampleFace.Width, SampleFace.Height), (photo.Width, photo.Height));
        // PNG is lossless, so the decoded bytes must equal the directly drawn photo exactly.
        Assert.Equal(Photo.Rgba, photo.Rgba);
    }
}
