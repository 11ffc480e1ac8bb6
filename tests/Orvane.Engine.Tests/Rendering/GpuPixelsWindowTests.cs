using StbImageSharp;

namespace Orvane.Engine.Tests.Rendering;

public class GpuPixelsWindowTests
{
    // A picture that drops its CPU pixels once uploaded reads back exactly as it was, takes a repaint that then
    // shows on screen, and still holds its pixels after the window has gone; one without the setting keeps its own.
    [XvfbFact]
    public void A_picture_kept_on_the_GPU_only_reads_back_takes_changes_and_outlives_the_window()
    {
        var png = Path.Combine(Path.GetTempPath(), $"orvane-gpu-pixels-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = WindowSmokeTests.RunCheck("--gpu-pixels", png);
            Assert.True(exit == 0, $"exit {exit}:\n{output}");
            Assert.Contains("gpu-only True False", output);
            Assert.Contains("read-back same", output);
            Assert.Contains("after-host gpu-only False same", output);

            // Both quads show their lower right quadrant orange; only the repainted one's left half is white.
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            int Count(int fromX, int toX, Func<byte, byte, byte, bool> colour)
            {
                int n = 0;
                for (int y = 0; y < image.Height; y++)
                    for (int x = fromX; x < toX; x++)
                    {
                        int i = (y * image.Width + x) * 4;
                        if (colour(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
                    }
                return n;
            }
            static bool White(byte r, byte g, byte b) => r > 230 && g > 230 && b > 230;
            static bool Orange(byte r, byte g, byte b) => r > 200 && g is > 100 and < 160 && b < 70;
            int half = image.Width / 2;
            // The repainted picture is the one on the left.
            Assert.True(Count(0, half, White) > 500, "the repaint of the GPU-only picture does not show");
            Assert.True(Count(half, image.Width, White) < 50, "the other picture changed too");
            Assert.True(Count(0, half, Orange) > 500 && Count(half, image.Width, Orange) > 500, "a picture is missing");
        }
        finally
        {
            File.Delete(png);
        }
    }
}
