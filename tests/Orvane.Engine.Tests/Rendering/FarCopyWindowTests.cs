using System.Globalization;

namespace Orvane.Engine.Tests.Rendering;

public class FarCopyWindowTests
{
    // A pose far away draws its coarse copy and only that is on the GPU for it; walking up close it draws its
    // full mesh, and what the far copy had there goes at once.
    [XvfbFact]
    public void A_far_pose_draws_its_coarse_copy_and_switches_back_up_close_without_leaving_buffers()
    {
        var png = Path.Combine(Path.GetTempPath(), $"orvane-far-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = WindowSmokeTests.RunCheck("--far", png);
            Assert.True(exit == 0, $"exit {exit}:\n{output}");
            long[] Line(string start) =>
                output.Split('\n').First(l => l.StartsWith(start, StringComparison.Ordinal))[start.Length..]
                    .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var strip = Line("strip ");
            // Per pose its positions and normals; per copy in use its UVs and 16-bit indices (rows × 2 triangles).
            long Own(long vertices) => vertices * 24;
            long Shared(long vertices) => vertices * 8 + (vertices / 2 - 1) * 2 * 3 * 2;
            Assert.Contains("far apart False True", output);
            Assert.Equal(new[] { 2, Own(strip[0]) + Own(strip[1]) + Shared(strip[0]) + Shared(strip[1]) }, Line("uploaded apart "));
            Assert.Contains("far together False False", output);
            Assert.Equal(new[] { 2, 2 * Own(strip[0]) + Shared(strip[0]) }, Line("uploaded together "));
        }
        finally
        {
            File.Delete(png);
        }
    }
}
