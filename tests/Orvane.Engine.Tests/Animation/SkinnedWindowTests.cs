using Orvane.Engine.Tests.Rendering;
using StbImageSharp;

namespace Orvane.Engine.Tests.Animation;

public class SkinnedWindowTests
{
    [XvfbFact]
    public void The_window_draws_the_animated_skinned_column()
    {
        var png = Path.Combine(Path.GetTempPath(), $"orvane-skinned-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = WindowSmokeTests.RunCheck(png, "6");
            Assert.True(exit == 0, $"exit {exit}:\n{output}");

            // The column is the check scene's only purple (#C040E0, lit) surface; skinned to world space and
            // bent, it lies right of centre, above and below the bend at y ≈ 600.
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            int purple = 0, top = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = image.Width / 2; x < image.Width; x++)
                {
                    int i = (y * image.Width + x) * 4;
                    if (image.Data[i] > 120 && image.Data[i + 2] > 150 && image.Data[i + 1] < 100)
                    {
                        purple++;
                        if (y < 600) top++;
                    }
                }
            Assert.True(purple > 3000, $"the skinned column is missing ({purple} purple pixels)");
            Assert.True(top > 1000, $"the column's upper half is missing ({top} pixels above the bend)");
        }
        finally
        {
            File.Delete(png);
        }
    }
}
