using System.Numerics;

namespace Orvane.Engine;

/// <summary>Facts about the host the app may ask for: screen size, whether a window exists.</summary>
public static class HostServices
{
    public static bool HasWindow { get; private set; }

    /// <summary>The monitor's content scale (2 on a typical high-DPI screen; 1 headless).</summary>
    public static float ContentScale { get; internal set; } = 1f;
    public static Vector2 ScreenSize => World.Current.GetOrAddSystem<InputSystem>().State.ScreenSize;

    /// <summary>
    /// Asks the window host to save a PNG of the next drawn frame (tests and tools that shoot a scene once
    /// it is ready). Headless hosts draw nothing and ignore it.
    /// </summary>
    public static void RequestScreenshot(string path) => PendingScreenshot = path;
    internal static string? PendingScreenshot { get; set; }

    /// <summary>Asks the host to close (the window host ends its loop and runs the quit path); any thread.</summary>
    public static void RequestQuit() => quitRequested = true;
    public static bool QuitRequested { get => quitRequested; internal set => quitRequested = value; }
    static volatile bool quitRequested;

    /// <summary>
    /// Whether the window fills the screen (borderless, the desktop's size); the window host follows a change
    /// before the next frame and puts the window back where it was on leaving. Headless hosts keep the flag.
    /// </summary>
    public static bool FullScreen { get; set; }

    /// <summary>The window host's frame counts and times (benchmarks read and reset them).</summary>
    public static FrameStats Frames { get; } = new();

    /// <summary>What the window host has uploaded to the GPU now: mesh parts and textures, with their bytes.</summary>
    public static UploadStats Uploaded => Rendering.GpuResources.Stats;

    internal static void Configure(World world, Vector2 screen, bool hasWindow)
    {
        HasWindow = hasWindow;
        QuitRequested = false;
        PendingScreenshot = null;
        FullScreen = false;
        world.GetOrAddSystem<InputSystem>().State.ScreenSize = screen;
    }
}

/// <summary>Counts and sizes of what is on the GPU (headless: nothing).</summary>
public readonly record struct UploadStats(int MeshParts, long MeshBytes, int Textures, long TextureBytes);
