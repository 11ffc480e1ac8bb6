using Orvane.Engine;

namespace Orvane.App;

/// <summary>The music player of the start scene, with one synthesised loop per screen.</summary>
public static class MusicPlayer
{
    // Rendering all loops takes most of a second: once per process, on workers, so the first screen does not
    // wait for it; the player gets the loops when they are ready.
    static readonly Lazy<Task<Dictionary<MusicScreen, float[]>>> loops = new(() => Task.Run(() =>
        MusicSynth.Recipes.AsParallel().ToDictionary(r => r.Key, r => MusicSynth.Render(r.Value))));

    public static AppMusic Build() => Build(loops.Value);

    internal static AppMusic Build(Task<Dictionary<MusicScreen, float[]>> rendering)
    {
        var o = new SceneObject("AppMusic");
        var source = o.AddComponent<AudioSource>();
        source.Loop = true;
        var music = o.AddComponent<AppMusic>();
        music.musicSource = source;
        if (rendering.IsCompletedSuccessfully) AddLoops(music, rendering.Result);
        else
            rendering.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) MainThread.Post(() => AddLoops(music, t.Result));
                else Log.Error("The music was not rendered: " + t.Exception?.GetBaseException().Message);
            }, TaskScheduler.Default);
        return music;
    }

    static void AddLoops(AppMusic music, Dictionary<MusicScreen, float[]> rendered)
    {
        if (!music.Exists()) return;
        // The rendered loops are kept for the next start scene: its clips play them where they are.
        foreach (var (screen, samples) in rendered)
            music.AddLoop(screen, AudioClip.Wrap("music-" + screen, samples, 1, MusicSynth.SampleRate));
    }
}
