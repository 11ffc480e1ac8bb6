using System.Collections.Concurrent;
using Concentus;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The other participants' sound: each one's Opus packets decoded in arrival order on the receive worker, then
/// played on the loop through a looping clip used as a ring, a little behind the newest sound so that packets
/// arriving unevenly still play smoothly.
/// </summary>
sealed class CallSpeakers
{
    const int Rate = CallCapture.SoundRate;
    const int RingSeconds = 2;
    const int Lead = Rate / 10; // 100 ms behind the newest sound

    sealed class Speaker
    {
        public readonly IOpusDecoder Decoder = OpusCodecFactory.CreateDecoder(Rate, 1);
        public readonly ConcurrentQueue<float[]> Decoded = new();
        public AudioSource? Source;
        public int WriteFrame, Played;
    }

    readonly ConcurrentDictionary<uint, Speaker> speakers = new();
    readonly ConcurrentDictionary<uint, long> received = new();

    public IReadOnlyDictionary<uint, long> Received => received;

    /// <summary>On the receive worker.</summary>
    public void Receive(uint uid, byte[] packet)
    {
        var s = speakers.GetOrAdd(uid, _ => new Speaker());
        var pcm = new float[Rate / 50 * 6]; // room for the longest packet Opus makes (120 ms)
        int frames;
        try { frames = s.Decoder.Decode(packet, pcm, pcm.Length, false); }
        catch (OpusException) { return; }
        if (frames <= 0) return;
        s.Decoded.Enqueue(pcm[..frames]);
        received.AddOrUpdate(uid, 1, (_, n) => n + 1);
    }

    /// <summary>On the loop: what was decoded goes into each speaker's ring.</summary>
    public void Play()
    {
        foreach (var s in speakers.Values)
        {
            if (s.Source.Exists() && s.Source.IsPlaying) Silence(s);
            if (s.Decoded.IsEmpty) continue;
            if (!s.Source.Exists())
            {
                var o = new SceneObject("CallSpeaker");
                SceneObject.KeepAcrossScenes(o);
                s.Source = o.AddComponent<AudioSource>();
                s.Source.Clip = AudioClip.Create("call sound", Rate * RingSeconds, 1, Rate);
                s.Source.Loop = true;
                s.WriteFrame = -1;
                s.Played = 0;
            }
            var source = s.Source!;
            var ring = source.Clip!;
            int playing = (int)(source.Time * Rate) % ring.Frames;
            // Start, or catch up after a silence: write just ahead of what plays.
            if (s.WriteFrame < 0 || !source.IsPlaying || Behind(playing, s.WriteFrame, ring.Frames)) s.WriteFrame = (playing + Lead) % ring.Frames;
            while (s.Decoded.TryDequeue(out var pcm))
            {
                int first = Math.Min(pcm.Length, ring.Frames - s.WriteFrame);
                ring.SetData(pcm[..first], s.WriteFrame);
                if (first < pcm.Length) ring.SetData(pcm[first..], 0);
                s.WriteFrame = (s.WriteFrame + pcm.Length) % ring.Frames;
            }
            if (!source.IsPlaying) source.Play();
        }
    }

    /// <summary>What has played is cleared, so a speaker who went quiet is not heard again when the ring comes round.</summary>
    static void Silence(Speaker s)
    {
        var ring = s.Source!.Clip!;
        int playing = (int)(s.Source.Time * Rate) % ring.Frames;
        int count = (playing - s.Played + ring.Frames) % ring.Frames;
        if (count == 0) return;
        int first = Math.Min(count, ring.Frames - s.Played);
        ring.SetData(new float[first], s.Played);
        if (first < count) ring.SetData(new float[count - first], 0);
        s.Played = playing;
    }

    /// <summary>The write head is within the part that has already played (less than the lead ahead).</summary>
    static bool Behind(int playing, int write, int length) => (write - playing + length) % length > length - Lead;

    public void Remove(uint uid)
    {
        if (speakers.TryRemove(uid, out var s) && s.Source.Exists()) SceneObject.Destroy(s.Source.SceneObject);
    }

    public void Clear()
    {
        foreach (var uid in speakers.Keys) Remove(uid);
        received.Clear();
    }
}
