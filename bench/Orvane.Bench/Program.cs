/*
 * Measures what the engine's frame loop costs with no window. Each scenario hands Measure a
 * delegate that fills a fresh HeadlessHost; Measure steps it 60 frames untimed, times the
 * requested number of frames and prints the mean cost per frame and per item.
 */
using System.Collections;
using System.Diagnostics;
using Orvane.Engine;

// Headless frame-loop costs. Not a test: prints figures for docs/performance.md.
// A first argument "animation" measures avatars instead (AnimationBench.cs), "video" the video player (VideoBench.cs).
Log.EchoToConsole = false;
if (args.Length > 0 && args[0] == "animation")
{
    AnimationBench.Run(args[1..]);
    return;
}
if (args.Length > 0 && args[0] == "video")
{
    VideoBench.Run(args[1..]);
    return;
}
int frames = args.Length > 0 ? int.Parse(args[0]) : 600;

Measure("idle components (empty every-frame call)", 10_000, frames, host =>
{
    for (int i = 0; i < 10_000; i++) new SceneObject("idle" + i).AddComponent<Idle>();
});

Measure("components without an every-frame call", 10_000, frames, host =>
{
    for (int i = 0; i < 10_000; i++) new SceneObject("plain" + i).AddComponent<Plain>();
});

Measure("routines waiting for the next frame", 1_000, frames, host =>
{
    // One owner carries all 1,000 routines, so the figure reflects routines rather than extra
    // components.
    var owner = new SceneObject("owner").AddComponent<Plain>();
    for (int i = 0; i < 1_000; i++) owner.StartRoutine(NextFrameForever());
});

Measure("routines waiting 0.5 s at a time", 1_000, frames, host =>
{
    var owner = new SceneObject("owner").AddComponent<Plain>();
    for (int i = 0; i < 1_000; i++) owner.StartRoutine(SecondsForever());
});

static IEnumerator NextFrameForever() { while (true) yield return null; }
static IEnumerator SecondsForever() { while (true) yield return new WaitSeconds(0.5f); }

// The count only divides the result, so it must match the number of items populate creates.
static void Measure(string what, int count, int frames, Action<HeadlessHost> populate)
{
    using var host = new HeadlessHost();
    populate(host);
    host.Step(60); // warm up: first frames, JIT
    var sw = Stopwatch.StartNew();
    host.Step(frames);
    sw.Stop();
    // For example, 600 frames in 60 ms give 100,000 ns per frame, printed as 100.0 µs, or 10.0 ns
    // each for 10,000 items.
    double nsPerFrame = sw.Elapsed.TotalNanoseconds / frames;
    Console.WriteLine($"{what,-45} {count,6} items: {nsPerFrame / 1000.0,8:F1} µs/frame, {nsPerFrame / count,6:F1} ns per item per frame");
}

sealed class Idle : Component
{
    protected override void OnFrame() { }
}

sealed class Plain : Component { }
