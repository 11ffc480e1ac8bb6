using System.Numerics;
using Orvane.Engine;

/// <summary>
/// A picture drawn on a quad that keeps its pixels on the GPU only once uploaded, and one that keeps them as
/// always. Prints <c>gpu-only A B</c> after the first frames (whether each dropped its CPU pixels), <c>read-back
/// same|different</c> (the pixels fetched back against the original), then repaints the picture's left half and
/// shoots the window (the repaint must show), and after the host has ended <c>after-host gpu-only X same|different</c>.
/// </summary>
static class GpuPixelsCheck
{
    public static int Run(string screenshot)
    {
        var original = Picture();
        var dropped = Copy(original);
        dropped.DropPixelsOnceUploaded = true;
        var kept = Copy(original);
        int exit = WindowHost.Run(new WindowHostOptions { Title = "Orvane picture check", Audio = false }, world =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.IsMainCamera = true;
            camera.ClearColor = Color.FromHex("#101010");
            camera.Transform.Position = new Vector3(0f, 0f, -5f);
            camera.Transform.LookAt(Vector3.Zero);
            Quad(dropped, -0.7f);
            Quad(kept, 0.7f);
            new SceneObject("Driver").AddComponent<Driver>().Set(original, dropped, kept, screenshot);
        });
        // Ending the host fetched the picture back before its GPU copy went: what it held is still there.
        var expected = Copy(original);
        Repaint(expected);
        Console.WriteLine($"after-host gpu-only {dropped.PixelsOnGpuOnly} {(dropped.Rgba.AsSpan().SequenceEqual(expected.Rgba) ? "same" : "different")}");
        return exit;
    }

    sealed class Driver : Component
    {
        Texture2D original = null!, dropped = null!, kept = null!;
        string shot = "";
        int frame;

        public void Set(Texture2D o, Texture2D d, Texture2D k, string s) { original = o; dropped = d; kept = k; shot = s; }

        protected override void OnFrame()
        {
            frame++;
            if (frame == 5)
            {
                Console.WriteLine($"gpu-only {dropped.PixelsOnGpuOnly} {kept.PixelsOnGpuOnly}");
                Console.WriteLine("read-back " + (dropped.Rgba.AsSpan().SequenceEqual(original.Rgba) ? "same" : "different"));
                Repaint(dropped);
            }
            if (frame == 10) HostServices.RequestScreenshot(shot);
            if (frame == 14) HostServices.RequestQuit();
        }
    }

    // Four colours in quadrants, so a flipped or shifted read shows.
    static Texture2D Picture()
    {
        var t = new Texture2D(64, 32) { Smooth = false };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, Color.FromHex((x < 32, y < 16) switch
                {
                    (true, true) => "#20E040", (false, true) => "#F08020", (true, false) => "#2040F0", _ => "#E02020",
                }));
        t.Apply();
        return t;
    }

    static Texture2D Copy(Texture2D from)
    {
        var t = new Texture2D(from.Width, from.Height) { Smooth = false };
        from.Rgba.CopyTo(t.Rgba, 0);
        t.Apply();
        return t;
    }

    /// <summary>The left half white.</summary>
    static void Repaint(Texture2D t)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width / 2; x++) t.SetPixel(x, y, Color.White);
        t.Apply();
    }

    static void Quad(Texture2D texture, float x)
    {
        var r = new SceneObject("Quad").AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Quad(1.2f, 0.6f);
        r.SharedMaterial = new Material("Picture") { MainTexture = texture, Lit = false };
        r.Transform.Position = new Vector3(x, 0f, 0f);
    }
}
