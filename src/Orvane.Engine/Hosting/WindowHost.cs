using System.Numerics;
using Orvane.Engine.Audio;
using Orvane.Engine.Rendering;
using Orvane.Engine.UI;
using Raylib_cs;

namespace Orvane.Engine;

/// <summary>
/// Runs the frame loop in a raylib window: real frame time, mouse and keyboard input, the world's cameras
/// and then the UI drawn every frame, sound through the device when there is one. Escape never closes the
/// window; closing it (or <see cref="HostServices.RequestQuit"/>) runs the world's quit path.
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// Opens the window, makes a fresh world, lets <paramref name="setup"/> fill it and runs until the window
    /// closes. Returns the process exit code: 0, or 1 when the window could not open or a requested
    /// screenshot could not be saved.
    /// </summary>
    public static int Run(WindowHostOptions options, Action<World> setup)
    {
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        if (options.Resizable) Raylib.SetWindowMinSize(240, 320);

        var world = World.Reset();
        world.GetOrAddSystem<InputSystem>().Source = new WindowHostInput();
        HostServices.Configure(world, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), hasWindow: true);
        var audio = options.Audio ? AudioBackends.OpenDevice() : AudioBackends.Silent("sound is turned off");
        world.GetOrAddSystem<AudioSystem>().Backend = audio;
        Microphone.Backend = options.Microphone ? Microphone.OpenDevices() : Microphone.None("turned off");

        var gpu = new GpuResources();
        var renderer = new RaylibRenderer(gpu);
        var painter = new RaylibUiPainter(gpu, new FontCache());
        var screenshot = options.ScreenshotPath is { Length: > 0 } path ? new ScreenshotRequest(path, Math.Max(1, options.ScreenshotFrames)) : null;
        int framesDrawn = 0;
        int exitCode = 0;

        void Render()
        {
            Raylib.BeginDrawing();
            try
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                renderer.RenderWorld(world, w, h, options.ClearColor);
                painter.BeginFrame(h);
                world.GetSystem<UiSystem>()?.Paint(painter);
                painter.EndFrame();
                framesDrawn++;
                if (screenshot is not null && framesDrawn == screenshot.AfterFrames && !screenshot.Save()) exitCode = 1;
                if (HostServices.PendingScreenshot is { } asked)
                {
                    HostServices.PendingScreenshot = null;
                    new ScreenshotRequest(asked, framesDrawn).Save();
                }
            }
            finally { Raylib.EndDrawing(); }
        }

        try
        {
            setup(world);
            while (!Raylib.WindowShouldClose() && !HostServices.QuitRequested && screenshot?.Done != true)
            {
                // Canvases bring the UI system in when they appear; it measures text with the real font.
                if (world.GetSystem<UiSystem>() is { Measurer: null } ui) ui.Measurer = painter;
                world.Step(Raylib.GetFrameTime(), Render);
                gpu.Sweep();
            }
            world.Quit();
        }
        finally
        {
            audio.Dispose();
            painter.Dispose();
            renderer.Dispose();
            gpu.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }
}
