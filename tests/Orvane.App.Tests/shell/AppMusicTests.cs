/*
 * Checks how the music player fades between screens, swaps loops and falls silent. App() starts an
 * app and steps it until every recipe has become a loop, so most tests begin with the full set.
 * After that they advance 0.1 s frames, which lets step counts be read as seconds of fade: 10
 * steps are 1 s. The late-arrival test builds a second player of its own and decides itself when
 * the loops turn up.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.shell;

public class AppMusicTests
{
    static (AppHarness app, AppMusic music) App()
    {
        var app = new AppHarness(deltaTime: 0.1f);
        app.Step();
        // The loops are rendered on workers while the first screen shows.
        Assert.True(app.Host.StepUntilReal(() => AppMusic.instance!.musicSelections.Count == MusicSynth.Recipes.Count, TimeSpan.FromSeconds(30)), "no music");
        return (app, AppMusic.instance!);
    }

    [Fact]
    public void A_screen_shown_before_its_loop_is_rendered_plays_it_when_it_arrives()
    {
        var (app, _) = App();
        using var _ = app;
        var rendering = new TaskCompletionSource<Dictionary<MusicScreen, float[]>>();
        // This player is fed by a task the test completes by hand, so the gap between selecting a
        // screen and having its loop lasts as long as the test needs.
        var late = MusicPlayer.Build(rendering.Task);
        late.MusicSelection(MusicScreen.main, 1f);
        app.Step(5);
        Assert.Empty(late.musicSelections);
        Assert.False(late.musicSource!.IsPlaying);

        // The selected screen and one other arrive together, so a player that merely started the
        // first or last loop it received is not enough: the clip name below must belong to main.
        rendering.SetResult(new() { [MusicScreen.main] = new float[MusicSynth.SampleRate * 5], [MusicScreen.concerts] = new float[MusicSynth.SampleRate * 5] });
        Assert.True(app.Host.StepUntilReal(() => late.musicSelections.Count == 2, TimeSpan.FromSeconds(10)));
        app.Step(10);
        Assert.True(late.musicSource.IsPlaying);
        Assert.Equal(MusicScreen.main, late.playingMusic);
        Assert.Equal("music-main", late.musicSource.Clip!.Name);
        Assert.Equal(1f, late.musicSource.Volume);
    }

    [Fact]
    public void Every_screen_with_music_has_its_own_loop()
    {
        var (app, music) = App();
        using var _ = app;
        Assert.Equal(8, music.musicSelections.Count);
        Assert.All(music.musicSelections, m => Assert.InRange(m.music!.Length, 4f, 30f));
        Assert.Equal(music.musicSelections.Count, music.musicSelections.Select(m => m.music).Distinct().Count());
    }

    [Fact]
    public void A_first_selection_fades_in_to_full_volume()
    {
        var (app, music) = App();
        using var _ = app;
        music.MusicSelection(MusicScreen.main, 1.5f);
        Assert.Equal(MusicScreen.main, music.playingMusic);
        // 7 frames are 0.7 s of a 1.5 s fade, so the volume must be somewhere in between. The 10
        // frames that follow make 1.7 s, past the end.
        app.Step(7);
        Assert.InRange(music.musicSource!.Volume, 0.2f, 0.8f);
        app.Step(10);
        Assert.Equal(1f, music.musicSource.Volume);
        Assert.True(music.musicSource.IsPlaying);
    }

    [Fact]
    public void A_new_screen_fades_out_then_in_and_names_the_old_screen_until_the_fade_out_ends()
    {
        var (app, music) = App();
        using var _ = app;
        music.MusicSelection(MusicScreen.main, 1.5f);
        // 2 s let the first fade finish, so the switch below starts from a settled player at full
        // volume.
        app.Step(20);
        var mainClip = music.musicSource!.Clip;

        music.MusicSelection(MusicScreen.concerts, 1.5f);
        app.Step(7);
        // 0.7 s after the switch the old loop is still fading out, so both the name and the clip
        // are main's. At 1.7 s both must have changed, and at 3.7 s the fade-in must be over.
        Assert.Equal(MusicScreen.main, music.playingMusic);
        Assert.Same(mainClip, music.musicSource.Clip);
        app.Step(10);
        Assert.Equal(MusicScreen.concerts, music.playingMusic);
        Assert.NotSame(mainClip, music.musicSource.Clip);
        app.Step(20);
        Assert.Equal(1f, music.musicSource.Volume);
    }

    [Fact]
    public void A_screen_without_music_fades_to_silence_and_back_brings_the_music_again()
    {
        var (app, music) = App();
        using var _ = app;
        // Taking the entry out of the list is what makes rooms a screen without music here.
        music.musicSelections.RemoveAll(m => m.screen == MusicScreen.rooms);
        music.MusicSelection(MusicScreen.main, 1f);
        app.Step(15);

        music.MusicSelection(MusicScreen.rooms, 1f);
        // With no loop to wait for, the name changes at once, unlike a switch between two loops.
        Assert.Equal(MusicScreen.rooms, music.playingMusic);
        app.Step(15);
        Assert.False(music.musicSource!.IsPlaying);
        Assert.Equal(0f, music.musicSource.Volume);

        music.MusicSelection(MusicScreen.main, 1f);
        app.Step(15);
        Assert.True(music.musicSource.IsPlaying);
        Assert.Equal(1f, music.musicSource.Volume);
    }

    [Fact]
    public void Selecting_the_same_screen_twice_does_not_restart_the_music()
    {
        var (app, music) = App();
        using var _ = app;
        music.MusicSelection(MusicScreen.main, 1f);
        app.Step(30);
        // The position is about 3 s here. Loops last at least 4 s, so one more frame does not wrap
        // round, and a smaller Time could only mean a restart.
        float position = music.musicSource!.Time;
        music.MusicSelection(MusicScreen.main, 1f);
        app.Step(1);
        Assert.True(music.musicSource.Time > position);
        Assert.Equal(1f, music.musicSource.Volume);
    }
}
