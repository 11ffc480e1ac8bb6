using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The voice capture service: push-to-talk to the friends standing near the local avatar. While the talk
/// button is held the microphone records into a looping clip; every frame the new audio is resampled to
/// <see cref="Game.voiceResampleFreq"/>, turned into 16-bit big-endian samples and sent in chunks of at most
/// <see cref="Game.voiceFrameSize"/> bytes; on release the rest is flushed, the last message carrying the totals.
/// </summary>
public sealed class VoiceChatControl : ServiceSingleton<VoiceChatControl>
{
    public const string NoMicText = "You have no active microphone. Voice chat is disabled.";
    public const string NoPermissionText = "You need to allow app microphone usage to enable voice chat.";
    public const string MicFailsText = "Your microphone fails to start. Voice chat is disabled.";
    public const string NobodyNearText = "You must be near a friend to use voice chat!";
    public const string OnlyOthersNearText = "There are others around you, but you can only use voice chat with your friends!";
    public const string StartFailedText = "Error while starting microphone";

    public bool disableVoiceChat = true;
    public float voiceChatRange = 2f;
    public string defaultDevice = "";
    public int minFreq, maxFreq;
    public float baseFreq = 8000f;
    public int maxRecordSeconds = 30;
    public AudioClip? voiceSample;
    public string[] receiverIds = [];
    public float remainingResampleDelta;
    public int frameIndex;
    public int compressedIndex;
    public int sentIndex;
    public int recordIndex, newRecordIndex;
    public byte[] compressedAudio = new byte[Game.voiceFrameSize];

    public bool HasMic { get; private set; }
    public bool Authorized { get; private set; }
    public bool MicStarted { get; private set; }
    public bool IsRecording { get; private set; }
    public bool CanTransmit => !disableVoiceChat && Authorized && HasMic && MicStarted;

    /// <summary>Where messages go; the room's presence by default (tests and benchmarks listen here).</summary>
    internal Action<SendVoiceMessage> Send { get; set; } = m => Game.ServerAPI?.SendVoiceMessage(m);

    Routine? recording;
    int channels = 1;
    bool reported;

    protected override void OnFirstFrame()
    {
        // Quietly at start: the user hears of a missing microphone when pressing to talk, not at every start.
        CheckMic(tell: false);
    }

    /// <summary>(Re)checks permission and devices; true when a talk can be sent.</summary>
    public bool CheckMic() => CheckMic(tell: true);

    bool CheckMic(bool tell)
    {
        Authorized = CheckMicrophonePermissions();
        HasMic = Microphone.Devices.Count > 0;
        if (!Authorized || !HasMic)
        {
            MicStarted = false;
            Problem(!HasMic ? NoMicText : NoPermissionText, tell);
        }
        else if (!MicStarted)
        {
            baseFreq = Game.voiceDefaultFreq;
            defaultDevice = Microphone.Devices[0];
            Microphone.GetDeviceCaps(defaultDevice, out minFreq, out maxFreq);
            if (minFreq > 0 && maxFreq > 0) baseFreq = Math.Clamp(Game.voiceDefaultFreq, minFreq, maxFreq);
            MicStarted = defaultDevice != "";
            if (!MicStarted) Problem(MicFailsText, tell);
        }
        return CanTransmit;
    }

    void Problem(string text, bool tell)
    {
        if (disableVoiceChat) return;
        if (!reported) Log.Info("Voice chat: " + text);
        reported = true;
        if (tell) RequestMessage.instance?.Show(text);
    }

    /// <summary>The desktop asks for no permission: the operating system's sound settings decide.</summary>
    public static bool CheckMicrophonePermissions() => true;

    public void SetReceivers(IEnumerable<string> players) => receiverIds = players.ToArray();

    /// <summary>True starts a talk, false ends it (the talk button).</summary>
    public void Transmit(bool status)
    {
        bool wasRecording = IsRecording;
        IsRecording = false;
        if (!status && wasRecording)
        {
            // A release always ends capture, whoever is near now; the flush goes to the receivers of the press.
            CaptureNew();
            Microphone.End(defaultDevice);
        }
        if (Concerts.LocalPlayerAvatar is not { } me)
        {
            return;
        }
        var nearby = new List<string>();
        var friends = new List<string>();
        foreach (var (id, member) in Concerts.avatars)
        {
            if (id == Game.playerId || member.instance is not { IsDestroyed: false } avatar) continue;
            if (System.Numerics.Vector3.Distance(avatar.Transform.Position, me.Transform.Position) > voiceChatRange) continue;
            nearby.Add(id);
            if (NPCs.IsFriend(id)) friends.Add(id);
        }
        if (friends.Count == 0)
        {
            Tell(nearby.Count == 0 ? NobodyNearText : OnlyOthersNearText);
            return;
        }
        if (!status) return;
        SetReceivers(friends);
        if (!CheckMic()) return;
        IsRecording = true;
        try
        {
            StartRecording();
            if (!Microphone.IsRecording(defaultDevice)) Failed(StartFailedText);
        }
        catch (Exception e) when (e is MicrophoneException or InvalidOperationException or ArgumentException)
        {
            Failed("Microphone error (" + e.Message + ")");
        }
    }

    // A capture that did not start sends nothing and shows no talking icon.
    void Failed(string text)
    {
        IsRecording = false;
        StopRoutine(recording);
        recording = null;
        Tell(text);
    }

    static void Tell(string text)
    {
        Log.Info(text);
        RequestMessage.instance?.Show(text);
    }

    public void StartRecording()
    {
        // A talk still flushing is sent out at once: its receivers must get its closing message.
        if (recording is not null && flushing) while (FlushOne()) { }
        StopRoutine(recording);
        flushing = false;
        remainingResampleDelta = 0f;
        frameIndex = compressedIndex = sentIndex = recordIndex = newRecordIndex = 0;
        compressedAudio = new byte[Game.voiceFrameSize];
        voiceSample = Microphone.Start(defaultDevice, true, maxRecordSeconds, (int)MathF.Round(baseFreq));
        Game.Track?.UseVoiceChat();
        recording = StartRoutine(Record());
    }

    bool flushing, finalSent;

    IEnumerator Record()
    {
        yield return null;
        while (Microphone.GetPosition(defaultDevice) <= 0)
        {
            if (!IsRecording) yield break; // released before any audio came
            yield return WaitEndOfFrame.Instance;
            yield return null;
        }
        channels = voiceSample?.Channels ?? 1;
        finalSent = false;
        while (IsRecording)
        {
            if (CaptureNew() && sentIndex < compressedIndex)
            {
                int size = Math.Min(compressedIndex - sentIndex, Game.voiceFrameSize);
                Post(sentIndex, size, closing: false);
                sentIndex += size;
            }
            yield return WaitEndOfFrame.Instance;
            yield return null;
        }
        CaptureNew();
        flushing = true;
        while (FlushOne())
        {
            yield return WaitEndOfFrame.Instance;
            yield return null;
        }
        recording = null;
    }

    /// <summary>Sends the next message of the flush; false once the talk is closed and the buffer reset.</summary>
    bool FlushOne()
    {
        int length = compressedAudio.Length;
        if (sentIndex < length)
        {
            bool last = sentIndex + Game.voiceFrameSize >= length;
            Post(sentIndex, Math.Min(Game.voiceFrameSize, length - sentIndex), closing: last);
            finalSent |= last;
            sentIndex += Game.voiceFrameSize;
            return true;
        }
        if (!finalSent) Post(0, 0, closing: true);
        compressedAudio = new byte[Game.voiceFrameSize];
        frameIndex = 0;
        compressedIndex = 0;
        flushing = false;
        RequestMessage.instance?.Close();
        return false;
    }

    void Post(int start, int size, bool closing)
    {
        var message = new SendVoiceMessage(frameIndex++, receiverIds.ToList());
        if (closing) message.SetData(compressedAudio.Length / 2, channels, Game.voiceResampleFreq);
        else message.SetData(0, 0, 0);
        message.SetSamples(compressedAudio, start, size);
        Send(message);
    }

    /// <summary>Reads and converts what the capture brought since the last read; true when anything came. A
    /// position behind the last one means the looping clip wrapped: the end of the clip, then its start.</summary>
    bool CaptureNew()
    {
        if (voiceSample is not { } clip || !Microphone.IsRecording(defaultDevice)) return false;
        int p = Microphone.GetPosition(defaultDevice);
        newRecordIndex = p;
        if (p == recordIndex) return false;
        if (p > recordIndex) Append(clip, recordIndex, p - recordIndex);
        else
        {
            Append(clip, recordIndex, clip.Frames - recordIndex);
            if (p > 0) Append(clip, 0, p);
        }
        recordIndex = p;
        return true;
    }

    void Append(AudioClip clip, int offset, int frames)
    {
        var block = new float[frames * clip.Channels];
        clip.GetData(block, offset);
        compressedIndex += AddToCompressed(block, compressedIndex, clip.Channels);
    }

    /// <summary>Resamples one block of interleaved values to <see cref="Game.voiceResampleFreq"/> (linear, first
    /// channel) and writes it at <paramref name="start"/> as 16-bit big-endian samples; returns the bytes written.
    /// The time of the next output sample is carried into the next block, so blocks join without a gap or a drift.</summary>
    public int AddToCompressed(float[] samples, int start, int c)
    {
        double f = baseFreq, r = Game.voiceResampleFreq;
        int len = samples.Length;
        int n = len / c;
        double delta = remainingResampleDelta;
        // The output samples whose time falls inside this block.
        int b = n == 0 ? 0 : Math.Max(0, (int)Math.Ceiling((n / f - delta) * r - 1e-9));
        if (compressedAudio.Length < start + 2 * b) Array.Resize(ref compressedAudio, start + 2 * b);
        for (int i = 0; i < b; i++)
        {
            double t = i / r + delta;
            int d = Math.Min((int)Math.Floor(f * t), n - 1);
            float w = (float)Math.Clamp(f * t - d, 0, 1);
            float v = d + 1 < n ? samples[c * d] + (samples[c * (d + 1)] - samples[c * d]) * w : samples[c * d];
            int q = Math.Clamp((int)(v * 32767f), -32768, 32767);
            compressedAudio[start + 2 * i] = (byte)(q >> 8);
            compressedAudio[start + 2 * i + 1] = (byte)q;
        }
        remainingResampleDelta = (float)Math.Clamp(delta + b / r - n / f, 0, 1 / r);
        return 2 * b;
    }
}
