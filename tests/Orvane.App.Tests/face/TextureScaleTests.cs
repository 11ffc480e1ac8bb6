/*
 * Checks TextureScale's turning, cropping, scaling and colour changes by following single pixels
 * from source to result. Grid and Labelled build pictures whose colours hold each pixel's own
 * column and row, and At and LabelOf read those coordinates back, so a pixel in the wrong place
 * reports where it came from. Pixel arrays run row by row with row 0 at the bottom, which is why
 * the "top" of a picture is its highest y. The scaling and colour tests use plain values instead
 * and compare them with results worked out by hand.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.face;

public sealed class TextureScaleTests
{
    /// <summary>
    /// One step of an 8-bit colour channel. The bilinear tests allow two of these, because a
    /// fraction such as 1/3 has no exact 8-bit value.
    /// </summary>
    const float Byte = 1f / 255f;

    // Every pixel names its own (x, y), so a test can tell where each one went.
    static Texture2D Labelled(int width, int height)
    {
        // Each coordinate gets 12 bits: the low eight in red or green, the high four in one half
        // of blue. Pixel (1500, 420) becomes R 220, G 164 and B 81, which is 5 << 4 | 1. Labels
        // are unique only up to 4095 in either direction, so larger test pictures need another
        // packing.
        var tex = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, Color.FromBytes((byte)(x & 255), (byte)(y & 255), (byte)((x >> 8 << 4) | (y >> 8))));
        return tex;
    }

    /// <summary>
    /// Shifts bind tighter than |, so the blue half is moved up before it joins the low byte. R
    /// 220, G 164, B 81 gives 5 * 256 + 220 = 1500 and 1 * 256 + 164 = 420.
    /// </summary>
    static (int X, int Y) LabelOf(Color c) => (c.R8 | (c.B8 >> 4) << 8, c.G8 | (c.B8 & 15) << 8);

    /// <summary>
    /// Holds coordinates as plain floats that may exceed 1, so it serves the array forms and is
    /// compared exactly. In a 4-wide grid, index 5 is column 1, row 1.
    /// </summary>
    static Color[] Grid(int width, int height) =>
        Enumerable.Range(0, width * height).Select(i => new Color(i % width, i / width, 0, 1)).ToArray();

    /// <summary>
    /// The width must be the one after the turn; with the old width the index lands on another row.
    /// </summary>
    static (float X, float Y) At(Color[] pixels, int width, int x, int y) => (pixels[y * width + x].R, pixels[y * width + x].G);

    [Fact]
    public void A_clockwise_quarter_turn_of_a_4x2_grid_moves_each_corner_one_corner_on()
    {
        var pixels = Grid(4, 2);
        int width = 4, height = 2;

        // Everything goes by ref because a quarter turn swaps the sides along with the pixels. A
        // source pixel (x, y) lands at (y, 3 - x): (3, 1) goes to (1, 0).
        TextureScale.Rotate(ref pixels, ref width, ref height);

        Assert.Equal((2, 4), (width, height));
        Assert.Equal((0f, 0f), At(pixels, width, 0, 3)); // bottom-left → top-left
        Assert.Equal((0f, 1f), At(pixels, width, 1, 3)); // top-left → top-right
        Assert.Equal((3f, 1f), At(pixels, width, 1, 0)); // top-right → bottom-right
        Assert.Equal((3f, 0f), At(pixels, width, 0, 0)); // bottom-right → bottom-left
    }

    [Fact]
    public void Four_clockwise_turns_restore_the_grid_and_a_turn_back_cancels_one()
    {
        var start = Grid(4, 2);
        var pixels = start;
        int width = 4, height = 2;
        // Two turns would already bring back the 4 × 2 size, but upside down, so the contents are
        // compared as well as the size.
        for (int i = 0; i < 4; i++) TextureScale.Rotate(ref pixels, ref width, ref height);
        Assert.Equal((4, 2), (width, height));
        Assert.Equal(start, pixels);

        TextureScale.Rotate(ref pixels, ref width, ref height, clockWise: true);
        TextureScale.Rotate(ref pixels, ref width, ref height, clockWise: false);
        Assert.Equal((4, 2), (width, height));
        Assert.Equal(start, pixels);
    }

    [Fact]
    public void Turning_a_texture_resizes_it_and_keeps_every_pixel()
    {
        var tex = Labelled(3, 2);
        // Read before the turn, so that the later comparison shows that the turn itself raised it.
        int version = tex.Version;

        TextureScale.Rotate(tex, clockWise: false);

        Assert.Equal((2, 3), (tex.Width, tex.Height));
        Assert.True(tex.Version > version, "the pixels are applied");
        // Counter-clockwise: bottom-left → bottom-right, top-right → top-left.
        Assert.Equal((0, 0), LabelOf(tex.GetPixel(1, 0)));
        Assert.Equal((2, 1), LabelOf(tex.GetPixel(0, 2)));
        // Six different labels in a 2 × 3 result mean that no pixel was lost or written twice.
        Assert.Equal(6, tex.GetPixels().Select(LabelOf).Distinct().Count());
    }

    [Theory]
    [InlineData(6, 4, 1, 0)]        // wider: columns 1..4
    [InlineData(4, 7, 0, 1)]        // higher: rows 1..4 from the bottom, the odd row dropped at the top
    [InlineData(5, 5, 0, 0)]
    [InlineData(1080, 1920, 0, 420)] // rows 420..1499
    [InlineData(1921, 1080, 420, 0)] // columns 420..1499
    public void CropSquared_takes_the_centred_square(int width, int height, int startX, int startY)
    {
        // The start offset is half the surplus of the longer side, rounded down: (7 - 4) / 2 = 1
        // and (1921 - 1080) / 2 = 420. The odd row or column is therefore lost at the far end.
        var from = Labelled(width, height);
        // Starts at a size that fits none of the cases, so the crop has to resize its target.
        var to = new Texture2D(2, 2);

        TextureScale.CropSquared(from, to);

        int side = Math.Min(width, height);
        Assert.Equal((side, side), (to.Width, to.Height));
        var pixels = to.GetPixels();
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                Assert.Equal((startX + x, startY + y), LabelOf(pixels[y * side + x]));
    }

    [Fact]
    public void Bilinear_samples_between_neighbours_and_stops_short_of_the_last_column_and_row()
    {
        // A linear picture is reproduced exactly by bilinear sampling: r = x / 4, g = y / 2.
        var tex = new Texture2D(3, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                tex.SetPixel(x, y, new Color(x / 4f, y / 2f, 1, 1));

        // The step is (source size - 1) / target size, so the last target column, 3, samples at
        // 1.5 and never reaches source column 2. Its red is 1.5 / 4 = 0.375.
        TextureScale.Bilinear(tex, 4, 4, fixRotation: false);

        Assert.Equal((4, 4), (tex.Width, tex.Height));
        // ratioX = 2 / 4, ratioY = 1 / 4: target (x, y) samples the source at (x / 2, y / 4).
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var c = tex.GetPixel(x, y);
                Assert.Equal(x / 2f / 4f, c.R, 2 * Byte);
                Assert.Equal(y / 4f / 2f, c.G, 2 * Byte);
                Assert.Equal(1f, c.B);
            }
    }

    [Fact]
    public void Bilinear_with_fixRotation_turns_the_result_and_a_one_pixel_wide_source_scales_too()
    {
        var tex = Labelled(4, 2);
        // The requested 6 × 2 is the size before the turn; the quarter turn then swaps the sides
        // to 2 × 6.
        TextureScale.Bilinear(tex, 6, 2, fixRotation: true);
        Assert.Equal((2, 6), (tex.Width, tex.Height));

        // With one column ratioX is 0, so both target columns sample column 0, and there is no
        // right-hand neighbour to blend with. Red is half the row number, so the sample at 4/3
        // gives 2/3, once for each column.
        var strip = new Texture2D(1, 3);
        for (int y = 0; y < 3; y++) strip.SetPixel(0, y, new Color(y / 2f, 0, 0, 1));
        TextureScale.Bilinear(strip, 2, 3, fixRotation: false);
        Assert.Equal((2, 3), (strip.Width, strip.Height));
        // ratioY = 2 / 3: rows sample the column at 0, 2/3 and 4/3.
        Assert.Equal(new[] { 0f, 0f, 1 / 3f, 1 / 3f, 2 / 3f, 2 / 3f }, strip.GetPixels().Select(c => c.R), new ToleranceComparer(2 * Byte));
    }

    [Theory]
    [InlineData(300, 400, 100, 75, 100)]  // as 3000 × 4000 with cap 1024 gives 768 × 1024
    [InlineData(400, 300, 100, 100, 75)]
    [InlineData(200, 200, 100, 100, 100)]
    [InlineData(7, 3, 4, 4, 1)]           // 4 × 3 / 7 truncates to 1
    [InlineData(500, 1, 100, 100, 1)]     // a strip keeps at least one row
    public void CopyAndScale_caps_the_longer_side_and_keeps_the_aspect(int width, int height, int cap, int newWidth, int newHeight)
    {
        // The longer side becomes the cap and the other is multiplied by cap / longer side in
        // whole numbers: 300 * 100 / 400 = 75. For 500 × 1 that gives 0, which is raised to 1 so
        // that the picture never becomes empty.
        TextureScale.CopyAndScale(Labelled(width, height), out var pixels, out int w, out int h, cap);

        Assert.Equal((newWidth, newHeight), (w, h));
        Assert.Equal(w * h, pixels.Length);
    }

    [Fact]
    public void CopyAndScale_returns_a_picture_that_fits_unchanged()
    {
        var original = Labelled(80, 60);

        // Both sides are below the cap of 100. The exact comparison that follows leaves no room
        // for resampling.
        TextureScale.CopyAndScale(original, out var pixels, out int w, out int h, 100);

        Assert.Equal((80, 60), (w, h));
        Assert.Equal(original.GetPixels(), pixels);
    }

    /// <summary>
    /// 0.5 is neutral for both settings. Brightness adds its distance from 0.5 to the channel;
    /// contrast then stretches the channel around 128 on the 0 to 255 scale. The factor 129.5 row
    /// gives 129.5 * -0.5 + 128 = 63.25, or about 0.248. With brightness 1 and contrast 0 the
    /// result is grey only because brightness comes first; the other order would end at 1.
    /// </summary>
    public static TheoryData<float, float, float, float> Settings => new()
    {
        // brightness, contrast, channel in, channel out
        { 0.5f, 0.5f, 0.3f, 0.3f },
        { 0.5f, 0.5f, 1f, 1f },
        { 0.5f, 0f, 0.9f, 128f / 255f },                  // contrast 0: flat grey
        { 0.5f, 0f, 0f, 128f / 255f },
        { 0.5f, 1f, 0.5f, (129.5f * (127.5f - 128) + 128) / 255f }, // factor 129.5
        { 0.5f, 1f, 0.6f, 1f },                           // clamped at 255
        { 1f, 0.5f, 0.3f, 0.8f },                         // + 0.5
        { 1f, 0.5f, 0.7f, 1f },                           // clamped at 1
        { 0f, 0.5f, 0.3f, 0f },                           // − 0.5, clamped at 0
        { 1f, 0f, 0.9f, 128f / 255f },                    // brightness first, then contrast
        { 0f, 1f, 0.6f, 0f },                             // 0.1 after brightness, then far below black
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void BrightnessAndContrast_changes_colour_channels_only(float brightness, float contrast, float input, float expected)
    {
        // Alpha differs from the colour inputs and expected values, so a change that also touched
        // alpha would show.
        var pixels = new[] { new Color(input, input, input, 0.25f) };

        var result = TextureScale.BrightnessAndContrast(pixels, brightness, contrast);

        Assert.NotSame(pixels, result);
        Assert.Equal(input, pixels[0].R); // the input is left alone
        Assert.Equal(expected, result[0].R, 1e-5f);
        Assert.Equal(expected, result[0].G, 1e-5f);
        Assert.Equal(expected, result[0].B, 1e-5f);
        Assert.Equal(0.25f, result[0].A);
    }

    [Fact]
    public void The_texture_forms_apply_their_own_setting_in_place()
    {
        var tex = new Texture2D(2, 1);
        // Two different alpha values, so the later check also notices alphas that were swapped or
        // flattened.
        tex.SetPixels([Color.FromBytes(51, 102, 153, 200), Color.FromBytes(0, 255, 128, 7)]);
        var start = tex.GetPixels();

        // Neutral settings must give back identical bytes, so the round trip through floats may
        // not shift a channel.
        TextureScale.Brightness(tex, 0.5f);
        TextureScale.Contrast(tex, 0.5f);
        Assert.Equal(start, tex.GetPixels());

        TextureScale.Contrast(tex, 0f);
        Assert.All(tex.GetPixels(), c => Assert.Equal((128, 128, 128), (c.R8, c.G8, c.B8)));
        Assert.Equal(new byte[] { 200, 7 }, tex.GetPixels().Select(c => c.A8));

        // 128 + 63.75 is 191.75, which is stored rounded as 192; cutting it off would give 191.
        TextureScale.Brightness(tex, 0.75f);
        Assert.All(tex.GetPixels(), c => Assert.Equal(192, c.R8)); // 128/255 + 0.25

        var copy = new Texture2D(1, 1);
        TextureScale.Copy(tex, copy);
        Assert.Equal((2, 1), (copy.Width, copy.Height));
        Assert.Equal(tex.GetPixels(), copy.GetPixels());
    }

    /// <summary>
    /// Compares sequences element by element. Closeness is not transitive, so this comparer is
    /// unsuitable for grouping or sets.
    /// </summary>
    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values that count as equal must share a hash code, and a constant is the simple way to
        /// ensure that for near values.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
