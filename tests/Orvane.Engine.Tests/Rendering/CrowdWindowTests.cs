using System.Globalization;
using StbImageSharp;

namespace Orvane.Engine.Tests.Rendering;

public class CrowdWindowTests
{
    // Three skinned poses of one template with two parts (and one behind the camera, never sent): each pose owns its positions and normals on the GPU and
    // keeps no copy of them in memory; the template's UVs and index lists are there once and go with the last pose.
    [XvfbFact]
    public void Poses_of_one_template_draw_right_and_free_only_their_own_buffers_until_the_last_goes()
    {
        var png = Path.Combine(Path.GetTempPath(), $"orvane-crowd-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = WindowSmokeTests.RunCheck("--crowd", png);
            Assert.True(exit == 0, $"exit {exit}:\n{output}");
            long[] Line(string start) =>
                output.Split('\n').First(l => l.StartsWith(start, StringComparison.Ordinal))[start.Length..]
                    .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            Assert.Contains("uploaded all-gone", output);
            var template = Line("template ");
            var crowd = Line("uploaded crowd ");
            var oneGone = Line("uploaded one-gone ");
            var allGone = Line("uploaded all-gone ");
            long own = template[0] * 24, sharedBytes = template[0] * 8 + template[1] * 2;

            Assert.Equal(new long[] { 6, 3 * own + sharedBytes }, crowd);
            Assert.Equal(new long[] { 4, 2 * own + sharedBytes }, oneGone); // the shared buffers stay for the other two
            Assert.Equal(new long[] { 0, 0 }, allGone);
            Assert.Contains("posed copies 0", output);

            // Each pose: its lower part green | orange, its upper part blue | red, left to right (UVs and indices right).
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            (byte R, byte G, byte B)[] colours = [(0x20, 0xE0, 0x40), (0xF0, 0x80, 0x20), (0x20, 0x40, 0xF0), (0xE0, 0x20, 0x20)];
            int third = image.Width / 3;
            for (int pose = 0; pose < 3; pose++)
            {
                var count = new int[4];
                var sumX = new long[4];
                var sumY = new long[4];
                for (int y = 0; y < image.Height; y++)
                    for (int x = pose * third; x < (pose + 1) * third; x++)
                    {
                        int i = (y * image.Width + x) * 4;
                        for (int c = 0; c < 4; c++)
                            if (Math.Abs(image.Data[i] - colours[c].R) < 24 && Math.Abs(image.Data[i + 1] - colours[c].G) < 24 && Math.Abs(image.Data[i + 2] - colours[c].B) < 24)
                            {
                                count[c]++;
                                sumX[c] += x;
                                sumY[c] += y;
                            }
                    }
                Assert.True(count.All(n => n > 1000), $"pose {pose}: colours missing ({string.Join(", ", count)} pixels)");
                double X(int c) => sumX[c] / (double)count[c];
                double Y(int c) => sumY[c] / (double)count[c];
                Assert.True(X(0) < X(1) && X(2) < X(3), $"pose {pose}: the textures run the wrong way");
                Assert.True(Y(2) < Y(0) && Y(3) < Y(1), $"pose {pose}: the parts are swapped"); // image rows run downwards
            }
        }
        finally
        {
            File.Delete(png);
        }
    }
}
