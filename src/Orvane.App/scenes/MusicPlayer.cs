using Orvane.Engine;

namespace Orvane.App;

/// <summary>The music player of the start scene, with one synthesised loop per screen.</summary>
public static class MusicPlayer
{
    // Rendering all loops takes a moment; do it once per process.
    static readonly Lazy<Dictionary<MusicScreen, float[]>> loops = new(() =>
        MusicSynth.Recipes.ToDictionary(r => r.Key, r => MusicSynth.Render(r.Value)));

    public static AppMusic Build()
    {
        var o = new SceneObject("AppMusic");
        var source = o.AddComponent<AudioSource>();
        source.Loop = true;
        var music = o.AddComponent<AppMusic>();
        music.musicSource = source;
        foreach (var (screen, samples) in loops.Value)
        {
            var clip = AudioClip.Create("music-" + screen, samples.Length, 1, MusicSynth.SampleRate);
            clip.SetData(samples, 0);
            music.musicSelections.Add(new MusicSelection { music = clip, screen = screen });
        }
        return music;
    }
}
