using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Plays one avatar's received talks at the avatar. Messages are collected per talk, in arrival order, and
/// decoded as they come, at most <see cref="samplesPerFrame"/> samples a frame, so the closing message
/// (data[0] &gt; 0) leaves little to do: the clip is built as soon as its last samples are decoded and plays
/// when the previous talk has finished. A message with index 0 starts a new talk (what an unclosed one had is
/// dropped), and a talk that gets no message for <see cref="talkTimeout"/> seconds is dropped, so neither
/// plays in front of the next.
/// </summary>
public sealed class VoiceChatSpeaker : Component
{
    public AudioSource? speaker;
    public bool IsSpeaking { get; private set; }
    public float timer;
    public int length, channels, frequency;
    public bool playItNow;
    public int frameIndex;
    public float talkTimeout = 3f;
    /// <summary>The decoding done per frame: 16 blocks of 2500 samples, five seconds of talk (well under a
    /// millisecond), so a frame never stalls however much arrives at once.</summary>
    public int samplesPerFrame = 16 * (Game.voiceFrameSize / 2);

    /// <summary>The bytes of the talk being received.</summary>
    public byte[] compressedAudio => open?.Bytes ?? [];

    ReceivedTalk? open;
    Queue<ReceivedTalk> closed = new();
    Queue<AudioClip> ready = new();
    float sinceLastMessage;

    /// <summary>Raised when a clip starts playing (the automation and the tests listen).</summary>
    internal static event Action<VoiceChatSpeaker, AudioClip>? PlaybackStarted;

    public string PlayerId => SceneObject.GetComponentInParent<GesturesMP>()?.playerId ?? "";

    // Every avatar's speaker is a copy of one template, and a copy shares the original's queues: each needs its own.
    protected override void OnCopied(Component original)
    {
        open = null;
        closed = new();
        ready = new();
    }

    protected override void OnCreated()
    {
        speaker ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
    }

    public void PlayChatMessage(SendVoiceMessage message)
    {
        if (message.index == 0 && open is { ByteCount: > 0 } unfinished)
        {
            Log.Info("Voice of " + PlayerId + ": an unfinished talk dropped (" + unfinished.ByteCount + " bytes)");
            open = null;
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
        var talk = open ??= new ReceivedTalk();
        talk.Append(bytes);
        if (length <= 0) return;
        open = null;
        if (channels is < 1 or > 8 || frequency is < 1 or > 384000 || length > frequency * 600)
        {
            Log.Error("Voice of " + PlayerId + ": a talk of " + length + " samples, " + channels + " channels at " + frequency + " Hz is not played");
            return;
        }
        talk.Close(length, channels, frequency);
        closed.Enqueue(talk);
    }

    protected override void OnFrame()
    {
        if (open is { ByteCount: > 0 } && (sinceLastMessage += Time.DeltaTime) >= talkTimeout)
        {
            Log.Info("Voice of " + PlayerId + ": a talk without its end dropped after " + talkTimeout + " s (" + open.ByteCount + " bytes)");
            open = null;
        }
        Assemble();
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

    /// <summary>This frame's decoding: the closed talks first, in their order, then the one still arriving.</summary>
    void Assemble()
    {
        int budget = samplesPerFrame;
        while (closed.TryPeek(out var talk))
        {
            budget -= talk.Decode(budget);
            if (!talk.Ready) return;
            closed.Dequeue();
            ready.Enqueue(talk.ToClip());
            playItNow = true;
            frameIndex = 0;
        }
        open?.Decode(budget);
    }
}
