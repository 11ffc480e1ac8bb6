using System.Numerics;
using Orvane.Engine.Audio;
using Orvane.Engine.Rendering;
using Orvane.Engine.UI;
using Raylib_cs;

namespace Orvane.Engine;

/// <summary>
/// Runs the frame loop in a raylib window: real frame time, every mouse and keyboard event, the world's
/// cameras and then the UI, sound through the device when there is one. A still screen is neither drawn nor
/// stepped at the full rate (<see cref="FramePacing"/>); the loop then sleeps until an event or the next
/// frame is due. <see cref="HostServices.FullScreen"/> makes the window borderless at the desktop's size. Escape never closes the window; closing it, SIGTERM, Ctrl+C or
/// <see cref="HostServices.RequestQuit"/> run the world's quit path, and the preferences are saved.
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
        NativeHeap.LimitArenas(4);
        NativeHeap.MapBlocksFrom(256 * 1024);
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
        Raylib.SetTargetFPS(0); // paced below, so that a still screen can sleep until something happens
        if (options.Resizable) Raylib.SetWindowMinSize(240, 320);
        if (options.RememberPlacement) WindowPlacement.Restore(options);
        HostServices.ContentScale = WindowPlacement.ContentScale();

        var world = World.Reset();
        world.GetOrAddSystem<InputSystem>().Source = new WindowHostInput();
        HostServices.Configure(world, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), hasWindow: true);
        var audio = options.Audio ? AudioBackends.OpenDevice() : AudioBackends.Silent("sound is turned off");
        world.GetOrAddSystem<AudioSystem>().Backend = audio;
        Microphone.Backend = options.Microphone ? Microphone.OpenDevices() : Microphone.None("turned off");
        DeviceCameras.Backend = DeviceCameras.FromSetting(options.Camera ?? Environment.GetEnvironmentVariable(DeviceCameras.EnvironmentVariable));

        var gpu = new GpuResources();
        var renderer = new RaylibRenderer(gpu);
        var painter = new RaylibUiPainter(gpu, new FontCache());
        var screenshot = options.ScreenshotPath is { Length: > 0 } path ? new ScreenshotRequest(path, Math.Max(1, options.ScreenshotFrames)) : null;
        int framesDrawn = 0;
        int exitCode = 0;
        var pacing = new FramePacing { ActiveFps = Math.Max(1, options.TargetFps), IdleFps = options.IdleFps };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double frameStart = 0;
        bool drawn = false;
        (int, int) drawnSize = default;

        void Render()
        {
            var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool forced = size != drawnSize || GlfwEvents.TakeRefresh() || HostServices.PendingScreenshot is not null
                          || screenshot is { Done: false };
            drawn = pacing.ShouldDraw(world, frameStart, forced, painter);
            if (!drawn) return;
            drawnSize = size;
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

        using var signals = QuitSignals.Listen(GlfwEvents.Wake);
        try
        {
            setup(world);
            double last = clock.Elapsed.TotalSeconds;
            while (!Raylib.WindowShouldClose() && !HostServices.QuitRequested && screenshot?.Done != true)
            {
                frameStart = clock.Elapsed.TotalSeconds;
                // Canvases bring the UI system in when they appear; it measures text with the real font.
                if (world.GetSystem<UiSystem>() is { Measurer: null } ui) ui.Measurer = painter;
                world.Step((float)(frameStart - last), Render);
                if (HostServices.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                last = frameStart;
                gpu.Sweep();
                NativeHeap.TrimEvery(TimeSpan.FromSeconds(10));
                if (!drawn) Raylib.PollInputEvents(); // drawing polls them otherwise
                HostServices.Frames.Add(clock.Elapsed.TotalSeconds - frameStart, drawn);
                double interval = pacing.Interval(frameStart);
                WaitForNextFrame(clock, frameStart + interval, idle: interval > 1.0 / pacing.ActiveFps);
            }
            world.Quit();
            if (options.RememberPlacement) WindowPlacement.Save();
            Preferences.SaveIfLoaded();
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

    /// <summary>Sleeps until <paramref name="due"/>; an idle loop wakes at once when input arrives.</summary>
    static void WaitForNextFrame(System.Diagnostics.Stopwatch clock, double due, bool idle)
    {
        while (!HostServices.QuitRequested)
        {
            double left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0 || (idle && GlfwEvents.HasPending)) return;
            if (GlfwEvents.Installed) GlfwEvents.WaitEvents(left);
            else Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }
}
