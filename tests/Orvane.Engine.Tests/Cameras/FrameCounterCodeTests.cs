/*
 * Checks that a frame number painted into the first rows of a picture can be read back. Three
 * tests take a synthetic camera picture from Frame, stamp it or leave it plain, and hand the
 * pixels to TryRead, after a JPEG round trip through Jpeg where compression is the point. The last
 * test lets the camera do the stamping and reads straight from the live texture. Pixel buffers are
 * RGBA, four bytes a pixel, with the top row first.
 */
using Orvane.Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace Orvane.Engine.Tests.Cameras;

/// <summary>The frame number strip: written by the picture camera, read back after JPEG compression and scaling.</summary>
public class FrameCounterCodeTests
{
    /// <summary>
    /// Encodes and at once decodes again, so the result has the input's layout but carries the
    /// compression losses. Asking for RGBA on decoding keeps four bytes a pixel, although JPEG
    /// stores no alpha.
    /// </summary>
    static byte[] Jpeg(byte[] rgba, int w, int h, int quality)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ImageResult.FromMemory(ms.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
    }

    // A busy picture under the strip: the bars of the synthetic camera.
    static CameraFrame Frame(int w, int h)
    {
        using var host = new HeadlessHost();
        DeviceCameras.Backend = PictureCamera.Synthetic();
        using var feed = new LiveCamera("", w, h);
        feed.Play();
        // One step after Play gives the feed its picture. The pixels are fetched before the feed
        // and the host are disposed on return.
        host.Step();
        return new CameraFrame(w, h, feed.Texture.GetRgbaTopDown());
    }

    [Theory]
    [InlineData(0L, 640, 480, 50)]
    [InlineData(1L, 640, 480, 30)]
    [InlineData(4711L, 1280, 720, 60)]
    [InlineData(16777215L, 320, 240, 40)]
    [InlineData(123456L, 160, 120, 75)]
    public void A_stamped_number_survives_jpeg_compression(long number, int w, int h, int quality)
    {
        var f = Frame(w, h);
        FrameCounterCode.Stamp(f.Rgba, w, h, number);
        Assert.True(FrameCounterCode.TryRead(Jpeg(f.Rgba, w, h, quality), w, h, out long read));
        Assert.Equal(number, read);
    }

    [Fact]
    public void A_stamped_number_survives_halving_the_picture()
    {
        var f = Frame(640, 480);
        FrameCounterCode.Stamp(f.Rgba, 640, 480, 90210);
        // Each target pixel is the mean of two diagonal source pixels: target (1, 0) mixes (2, 0)
        // and (3, 1). The sum is an int, so 255 + 255 = 510 halves to 255 without wrapping.
        var half = new byte[320 * 240 * 4];
        for (int y = 0; y < 240; y++)
            for (int x = 0; x < 320; x++)
                for (int c = 0; c < 4; c++)
                    half[(y * 320 + x) * 4 + c] = (byte)((f.Rgba[(2 * y * 640 + 2 * x) * 4 + c] + f.Rgba[((2 * y + 1) * 640 + 2 * x + 1) * 4 + c]) / 2);
        Assert.True(FrameCounterCode.TryRead(Jpeg(half, 320, 240, 50), 320, 240, out long read));
        Assert.Equal(90210, read);
    }

    [Fact]
    public void A_picture_without_a_strip_or_with_a_damaged_one_reads_as_nothing()
    {
        var plain = Frame(640, 480);
        Assert.False(FrameCounterCode.TryRead(plain.Rgba, 640, 480, out _));
        Assert.False(FrameCounterCode.TryRead(new byte[640 * 480 * 4], 640, 480, out _));

        FrameCounterCode.Stamp(plain.Rgba, 640, 480, 77);
        // Flip one data block: the check byte no longer matches.
        int x0 = 20 * 640 / FrameCounterCode.Blocks, x1 = 21 * 640 / FrameCounterCode.Blocks;
        // XOR with 0xFF turns dark into light and back. It covers block 20 over the full strip
        // height and leaves alpha alone, so the strip is still there but one block reads wrongly.
        for (int y = 0; y < FrameCounterCode.StripHeight(640, 480); y++)
            for (int x = x0; x < x1; x++)
                for (int c = 0; c < 3; c++) plain.Rgba[(y * 640 + x) * 4 + c] ^= 0xFF;
        Assert.False(FrameCounterCode.TryRead(plain.Rgba, 640, 480, out _));
    }

    [Fact]
    public void The_picture_camera_stamps_each_frame_with_its_number()
    {
        // The host advances 1/30 s a step and the feed asks for 30 pictures a second, so every
        // step brings exactly one new number, starting at 0.
        using var host = new HeadlessHost(1f / 30f);
        DeviceCameras.Backend = DeviceCameras.FromSetting("synthetic+counter");
        using var feed = new LiveCamera("", 640, 360, 30);
        feed.Play();
        var seen = new List<long>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            Assert.True(FrameCounterCode.TryRead(feed.Texture, out long n));
            seen.Add(n);
        }
        Assert.Equal([0L, 1, 2, 3, 4], seen);
    }
}
