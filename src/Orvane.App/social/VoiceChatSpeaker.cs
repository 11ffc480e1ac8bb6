using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Plays one avatar's received talks at the avatar. Messages are collected per talk, in arrival order; the
/// closing message (data[0] &gt; 0) hands the talk to the assembly, which builds the clip one block per frame,
/// and the clip plays when the previous talk has finished. A message with index 0 starts a new talk (what an
/// unclosed one had is dropped), and a talk that gets no message for <see cref="talkTimeout"/> seconds is
/// dropped, so neither plays in front of the next.
/// </summary>
public sealed class VoiceChatSpeaker : Component
{
    public AudioSource? speaker;
    public bool IsSpeaking { get; private set; }
    public float timer;
    public int length, channels, frequency;
    public bool playItNow;
    public int frameIndex;
    /// <summary>The bytes of the talk being received.</summary>
    public byte[] compressedAudio = [];
    public float talkTimeout = 3f;

    readonly List<byte> collecting = new();
    readonly Queue<Talk> complete = new();
    readonly Queue<AudioClip> ready = new();
    float sinceLastMessage;
    Routine? assembly;

    sealed record Talk(byte[] Bytes, int Length, int Channels, int Frequency);

    /// <summary>Raised when a clip starts playing (the automation and the tests listen).</summary>
    internal static event Action<VoiceChatSpeaker, AudioClip>? PlaybackStarted;

    public string PlayerId => SceneObject.GetComponentInParent<GesturesMP>()?.playerId ?? "";

    protected override void OnCreated()
    {
        speaker ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
    }

    public void PlayChatMessage(SendVoiceMessage message)
    {
        if (message.index == 0 && collecting.Count > 0)
        {
            Log.Info("Voice of " + PlayerId + ": an unfinished talk dropped (" + collecting.Count + " bytes)");
            collecting.Clear();
        }
        sinceLastMessage = 0f;
        var data = message.data is { Length: 3 } d ? d : [0, 0, 0];
        (length, channels, frequency) = (data[0], data[1], data[2]);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(message.samples ?? ""); }
        catch (FormatException)
        {
            Log.Error("Voice of " + PlayerId + ": samples are not Base64");
            return;
        }
        collecting.AddRange(bytes);
        compressedAudio = collecting.ToArray();
        if (length <= 0) return;
        if (channels is < 1 or > 8 || frequency is < 1 or > 384000 || length > frequency * 600)
        {
            Log.Error("Voice of " + PlayerId + ": a talk of " + length + " samples, " + channels + " channels at " + frequency + " Hz is not played");
            collecting.Clear();
            return;
        }
        complete.Enqueue(new Talk(collecting.ToArray(), length, channels, frequency));
        collecting.Clear();
        assembly ??= StartRoutine(Assemble());
    }

    IEnumerator Assemble()
    {
        while (complete.TryDequeue(out var talk))
        {
            playItNow = false;
            yield return null;
            yield return WaitEndOfFrame.Instance;
            var clip = AudioClip.Create("voice", talk.Length, talk.Channels, talk.Frequency);
            int block = Game.voiceFrameSize / 2;
            var values = new float[talk.Channels * block];
            for (int offset = 0; offset < talk.Length; offset += block)
            {
                for (int j = 0; j < block; j++)
                {
                    int at = 2 * (offset + j);
                    float v = at + 1 < talk.Bytes.Length ? (short)(talk.Bytes[at] << 8 | talk.Bytes[at + 1]) / 32767f : 0f;
                    for (int c = 0; c < talk.Channels; c++) values[j * talk.Channels + c] = v;
                }
                int inClip = Math.Min(block, talk.Length - offset);
                clip.SetData(inClip == block ? values : values[..(inClip * talk.Channels)], offset);
                yield return null;
                yield return WaitEndOfFrame.Instance;
            }
            ready.Enqueue(clip);
            playItNow = true;
        }
        frameIndex = 0;
        compressedAudio = collecting.ToArray();
        assembly = null;
    }

    protected override void OnFrame()
    {
        if (collecting.Count > 0 && (sinceLastMessage += Time.DeltaTime) >= talkTimeout)
        {
            Log.Info("Voice of " + PlayerId + ": a talk without its end dropped after " + talkTimeout + " s (" + collecting.Count + " bytes)");
            collecting.Clear();
            compressedAudio = [];
        }
        if (timer > 0f)
        {
            timer -= Time.DeltaTime;
            if (timer <= 0f)
            {
                timer = 0f;
                IsSpeaking = false;
                speaker?.Stop();
                if (speaker is not null) speaker.Clip = null;
            }
        }
        if (!IsSpeaking && ready.TryDequeue(out var clip) && speaker is not null)
        {
            playItNow = ready.Count > 0;
            IsSpeaking = true;
            speaker.Clip = clip;
            speaker.Play();
            timer = clip.Length;
            PlaybackStarted?.Invoke(this, clip);
        }
    }
}
