using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>One screen's music clip.</summary>
public sealed class MusicSelection
{
    public AudioClip? music;
    public MusicScreen screen;
}

/// <summary>The background music player: cross-fades to the music of each screen.</summary>
public sealed class AppMusic : SceneSingleton<AppMusic>
{
    public AudioSource? musicSource;
    public List<MusicSelection> musicSelections = new();
    public MusicScreen playingMusic = MusicScreen.none;

    Routine? fade;

    /// <summary>
    /// A screen's loop, arriving after the player was made: the screen already showing without music starts
    /// it with a short fade.
    /// </summary>
    public void AddLoop(MusicScreen screen, AudioClip clip)
    {
        musicSelections.Add(new MusicSelection { music = clip, screen = screen });
        if (screen != playingMusic || musicSource is null || musicSource.IsPlaying) return;
        musicSource.Clip = clip;
        fade = StartRoutine(Fade(0.5f, fadeIn: true, then: null));
    }

    /// <summary>Switches to the music of <paramref name="screen"/> with fades of <paramref name="time"/> seconds.</summary>
    public void MusicSelection(MusicScreen screen, float time)
    {
        if (screen == playingMusic || musicSource is null) return;
        var clip = musicSelections.FirstOrDefault(m => m.screen == screen)?.music;
        if (fade is { IsRunning: true }) fade.Stop();

        if (musicSource.Clip is not null && musicSource.IsPlaying)
        {
            if (clip is not null)
                fade = StartRoutine(Fade(time, fadeIn: false, then: () =>
                {
                    musicSource.Clip = clip;
                    playingMusic = screen;
                    fade = StartRoutine(Fade(time, fadeIn: true, then: null));
                }));
            else
            {
                playingMusic = screen;
                fade = StartRoutine(Fade(time, fadeIn: false, then: null));
            }
            return;
        }
        if (clip is not null)
        {
            musicSource.Clip = clip;
            fade = StartRoutine(Fade(time, fadeIn: true, then: null));
        }
        playingMusic = screen;
    }

    IEnumerator Fade(float time, bool fadeIn, Action? then)
    {
        var source = musicSource!;
        if (fadeIn)
        {
            source.Volume = 0f;
            source.Play();
        }
        // A fade-out that interrupts another fade starts from where that one left the volume.
        float from = fadeIn ? 0f : source.Volume;
        float remaining = time;
        while (remaining > 0f)
        {
            float elapsed = 1f - remaining / time;
            source.Volume = fadeIn ? elapsed : from * (1f - elapsed);
            yield return null;
            remaining -= Time.DeltaTime;
        }
        source.Volume = fadeIn ? 1f : 0f;
        if (!fadeIn) source.Stop();
        then?.Invoke();
    }
}
