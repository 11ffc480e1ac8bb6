using Concentus;
using Concentus.Enums;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.videochat;

/// <summary>Another participant's sound as the call plays it: decoded packets go into a ring that plays a little
/// behind them, and what has played is cleared, so a participant who falls silent is not heard again.</summary>
public sealed class CallSoundTests : IDisposable
{
    readonly AppHarness app = new(loadStartScene: false);

    public void Dispose() => app.Dispose();

    static byte[] Tone(int n)
    {
        var encoder = OpusCodecFactory.CreateEncoder(16000, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        var pcm = Enumerable.Range(n * 320, 320).Select(i => (short)(9000 * Math.Sin(i * 0.12))).ToArray();
        var packet = new byte[1275];
        return packet[..encoder.Encode(pcm, 320, packet, packet.Length)];
    }

    [Fact]
    public void Sound_plays_once_and_the_ring_is_silent_after_the_speaker_stops()
    {
        var speakers = new CallSpeakers();
        for (int n = 0; n < 25; n++) speakers.Receive(7, Tone(n)); // half a second
        speakers.Play();
        var source = SceneObject.FindFirst<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(25, speakers.Received[7]);
        Assert.True(Loudest(source.Clip!) > 0.1f, "nothing was written into the ring");

        // Two seconds pass (the ring's length) with no more sound: what played is gone.
        for (int i = 0; i < 150; i++)
        {
            app.Step();
            speakers.Play();
        }
        Assert.True(Loudest(source.Clip!) < 0.01f, "the old sound would play again");
        speakers.Remove(7);
        app.Step();
        Assert.False(source.Exists());
    }

    static float Loudest(AudioClip clip)
    {
        var samples = new float[clip.Frames];
        clip.GetData(samples, 0);
        return samples.Max(MathF.Abs);
    }
}
