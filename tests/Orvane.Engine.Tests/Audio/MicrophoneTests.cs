/*
 * Checks microphone capture into an audio clip. Most tests put a ScriptedMicrophone with known
 * samples behind Microphone.Backend, start a capture and step the host, so that the write position
 * follows game time. One test uses real OpenAL devices and has to run in wall-clock time beside a
 * player. A null device name means the default device throughout, and the backend is assigned
 * after the host is made.
 */
using Orvane.Engine;
using Orvane.Tests.Shared;

namespace Orvane.Engine.Tests.Audio;

/// <summary>Capture into a clip: the scripted microphone for timing and wrap, OpenAL through a private PulseAudio.</summary>
public class MicrophoneTests
{
    const float Dt = 0.05f;

    /// <summary>
    /// Rising values from 0 to just below 1, no two alike, so a sample written at the wrong place
    /// shows up as a wrong value.
    /// </summary>
    static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / (float)n).ToArray();

    [Fact]
    public void A_looping_capture_fills_its_clip_as_time_passes_and_wraps_to_the_start()
    {
        using var host = new HeadlessHost(Dt);
        var mic = new ScriptedMicrophone(Ramp(1000), 1000);
        Microphone.Backend = mic;
        Assert.Equal([mic.Device], Microphone.Devices);

        var clip = Microphone.Start(null, loop: true, lengthSec: 1, frequency: 1000)!;
        Assert.Equal((1000, 1, 1000), (clip.Frames, clip.Channels, clip.Frequency));
        Assert.True(Microphone.IsRecording(mic.Device));
        // 4 frames of 0.05 s at 1000 Hz are 200 samples.
        host.Step(4);
        Assert.Equal(200, Microphone.GetPosition(null));
        var got = new float[200];
        clip.GetData(got, 0);
        Assert.Equal(Ramp(1000)[..200], got);

        // 24 frames make 1200 samples; less the clip's 1000 that puts the position at 200 again.
        // The first 200 samples have been overwritten, so the ramp found there before is gone.
        host.Step(20); // 1.2 s: the clip holds 1.0..1.2 s at its start, the recording's silence after its end
        Assert.Equal(200, Microphone.GetPosition(null));
        Assert.True(Microphone.IsRecording(null));
        clip.GetData(got, 0);
        Assert.All(got, v => Assert.Equal(0f, v));

        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void A_capture_that_does_not_loop_ends_when_its_clip_is_full()
    {
        using var host = new HeadlessHost(Dt);
        Microphone.Backend = new ScriptedMicrophone(Ramp(4000), 2000);
        var clip = Microphone.Start(null, loop: false, lengthSec: 1, frequency: 1000)!;
        // 25 frames are 1.25 s, more than the 1 s clip, while the scripted recording lasts 2 s.
        // The capture therefore ends because the clip is full, not because the input ran out.
        host.Step(25);
        Assert.False(Microphone.IsRecording(null));
        var got = new float[1000];
        clip.GetData(got, 0);
        // Asked at half the recording's rate: every other sample of it.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => Ramp(4000)[2 * i]), got);
    }

    [Fact]
    public void No_device_means_an_empty_list_a_start_that_fails_and_a_line_in_the_log()
    {
        using var host = new HeadlessHost(Dt);
        // No backend has been assigned yet, so these checks see what a new host starts with.
        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, true, 30, 16000));
        Assert.False(Microphone.IsRecording(null));
        Assert.Contains(Log.Lines, l => l.Text == "Microphone: none (not opened by the host)");

        // This device exists but takes 8000 to 11025 Hz. Asking for 16000 must fail with a null
        // clip and a log line giving the range, not fall back to a nearby rate.
        Microphone.Backend = new ScriptedMicrophone(Ramp(10), 1000, "Mic", minFreq: 8000, maxFreq: 11025);
        Microphone.GetDeviceCaps("Mic", out var min, out var max);
        Assert.Equal((8000, 11025), (min, max));
        Assert.Null(Microphone.Start("Mic", true, 30, 16000));
        Assert.Contains(Log.Lines, l => l.Text == "Microphone \"Mic\" not started: 16000 Hz is outside 8000..11025 Hz");
    }

    [Fact]
    public void Wav_files_read_back_what_was_written()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f };
        var (read, rate) = WavFile.Read(WavFile.Write(samples, 8000));
        Assert.Equal(8000, rate);
        // Compared to three decimals, which leaves room for rounding in the stored samples.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], read[i], 3);
        Assert.Throws<InvalidDataException>(() => WavFile.Read("RIFF0000WAVEjunk"u8.ToArray()));
    }

    /// <summary>The real path: OpenAL Soft captures the default source of a private PulseAudio server, which is
    /// the monitor of the null sink a spoken WAV is played into.</summary>
    [PulseAudioFact]
    public void OpenAl_captures_what_is_played_into_the_default_source()
    {
        // Without a server the test fails with the reason Shared gives.
        var pulse = PulseAudioServer.Shared(out var why) ?? throw new InvalidOperationException(why);
        var wav = SpeechWav.Make("one two three four");
        // The whole OpenAL part runs inside RunWith, because the server's variables must be set
        // before OpenAL loads.
        var script = RunWith(pulse.Environment, () =>
        {
            using var host = new HeadlessHost(Dt);
            Microphone.Backend = Microphone.OpenDevices();
            Assert.NotEmpty(Microphone.Devices);
            var clip = Microphone.Start(null, true, 10, 16000)!;
            Assert.True(clip is not null, string.Join("\n", Log.Lines.Select(l => l.Text)));
            // Playing goes on in a task because this thread has to keep stepping the host to
            // collect the captured samples. The deadline ends the loop if the player hangs.
            var play = Task.Run(() => pulse.Play(wav, TimeSpan.FromSeconds(30)));
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!play.IsCompleted && DateTime.UtcNow < until)
            {
                host.Step();
                Thread.Sleep(20);
            }
            play.Wait(TimeSpan.FromSeconds(1));
            // About 0.4 s more, so sound still on its way when the player ends is captured too.
            for (int i = 0; i < 20; i++) { host.Step(); Thread.Sleep(20); }
            // The position equals the number of samples captured as long as the 10 s clip has not
            // wrapped. It must be read before End, after which it is 0.
            int heard = Microphone.GetPosition(null);
            var got = new float[heard];
            clip.GetData(got, 0);
            Microphone.End(null);
            return got;
        });
        var (speech, rate) = WavFile.Read(File.ReadAllBytes(wav));
        // Converts the speech's length to the capture's 16000 Hz and asks for 90 % of it: 16000
        // samples at 8000 Hz are 2 s, or 32000 captured, so at least 28800 must arrive.
        Assert.True(script.Length > 16000 * speech.Length / rate * 0.9, $"only {script.Length} samples captured");
        Assert.True(script.Max(MathF.Abs) > 0.05f, "the captured audio is silent");
    }

    // OpenAL reads the C environment (which .NET's own does not change) when it first loads: the test process
    // gets the server's for good.
    static T RunWith<T>(IReadOnlyDictionary<string, string> env, Func<T> body)
    {
        // The final 1 tells setenv to replace a variable that is already set.
        foreach (var (k, v) in env) SetEnv(k, v, 1);
        return body();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);
}
