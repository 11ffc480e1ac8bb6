using Orvane.Engine.Audio;

namespace Orvane.Engine;

/// <summary>
/// The microphone: device names, their rate limits, and capture into a clip. <see cref="Start"/> records one
/// channel into a clip of the given length, from its start and round again when looping (otherwise capture ends
/// when the clip is full); <see cref="GetPosition"/> is the frame the next sample will be written to. Captured
/// audio is moved into the clip once a frame, before the frame's components run.
/// </summary>
public static class Microphone
{
    static MicrophoneSystem System => World.Current.GetOrAddSystem<MicrophoneSystem>();

    /// <summary>The source of audio; the headless host has none unless a test or the automation sets one.</summary>
    public static IMicrophoneBackend Backend
    {
        get => System.Backend;
        set => System.Backend = value;
    }

    /// <summary>The machine's capture devices through OpenAL Soft, or none (the reason goes to the log).</summary>
    public static IMicrophoneBackend OpenDevices() => Audio.OpenAl.OpenAlMicrophone.Open();

    /// <summary>A microphone with no device.</summary>
    public static IMicrophoneBackend None(string reason) => new NoMicrophone(reason);

    public static IReadOnlyList<string> Devices => System.Backend.Devices;

    /// <summary>The lowest and highest capture rate; 0 and 0 when the device takes any.</summary>
    public static void GetDeviceCaps(string? device, out int minFreq, out int maxFreq)
    {
        (minFreq, maxFreq) = System.Backend.GetCaps(device ?? "");
    }

    /// <summary>Starts capture into a new clip of <paramref name="lengthSec"/> seconds; null when the device does not
    /// start (the reason is logged). A capture already running on the device is ended first.</summary>
    public static AudioClip? Start(string? device, bool loop, int lengthSec, int frequency) => System.Start(device ?? "", loop, lengthSec, frequency);

    public static bool IsRecording(string? device) => System.Find(device ?? "") is not null;

    /// <summary>The clip frame the next captured sample goes to; 0 when not recording.</summary>
    public static int GetPosition(string? device) => System.Find(device ?? "")?.Position ?? 0;

    public static void End(string? device) => System.End(device ?? "");
}

/// <summary>Runs the captures: each frame the new samples go into their clips.</summary>
public sealed class MicrophoneSystem : WorldSystem
{
    readonly List<Recording> recordings = new();
    IMicrophoneBackend? backend;
    float[] buffer = new float[4096];

    public IMicrophoneBackend Backend
    {
        get => backend ??= Report(new NoMicrophone("not opened by the host"));
        set
        {
            foreach (var r in recordings.ToArray()) Stop(r);
            if (!ReferenceEquals(backend, value)) backend?.Dispose();
            backend = Report(value);
        }
    }

    static IMicrophoneBackend Report(IMicrophoneBackend b)
    {
        Log.Info($"Microphone: {b.Name}");
        return b;
    }

    // Before the input phase's other systems: components of this frame see this frame's audio.
    public override int Order => -2000;

    internal sealed class Recording(string device, AudioClip clip, bool loop, IMicrophoneCapture capture)
    {
        public string Device { get; } = device;
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public IMicrophoneCapture Capture { get; } = capture;
        public int Position { get; set; }
    }

    string Resolve(string device) => device != "" ? device : Backend.Devices.FirstOrDefault() ?? "";

    internal Recording? Find(string device)
    {
        var name = Resolve(device);
        return recordings.FirstOrDefault(r => r.Device == name);
    }

    internal AudioClip? Start(string device, bool loop, int lengthSec, int frequency)
    {
        End(device);
        var name = Resolve(device);
        if (lengthSec < 1 || frequency < 1 || (long)lengthSec * frequency > int.MaxValue)
        {
            Log.Error($"Microphone \"{name}\" not started: {lengthSec} s at {frequency} Hz is not a capture length");
            return null;
        }
        IMicrophoneCapture capture;
        try { capture = Backend.Open(name, frequency); }
        catch (MicrophoneException e)
        {
            Log.Error($"Microphone \"{name}\" not started: {e.Message}");
            return null;
        }
        var clip = AudioClip.Create(name, lengthSec * frequency, 1, frequency);
        recordings.Add(new Recording(name, clip, loop, capture));
        return clip;
    }

    internal void End(string device)
    {
        if (Find(device) is { } r) Stop(r);
    }

    void Stop(Recording r)
    {
        recordings.Remove(r);
        r.Capture.Dispose();
    }

    public override void OnInput()
    {
        if (recordings.Count == 0) return;
        float dt = World.Clock.DeltaTime;
        foreach (var r in recordings.ToArray())
        {
            int n;
            try { n = r.Capture.Read(buffer, dt); }
            catch (MicrophoneException e)
            {
                Log.Error($"Microphone \"{r.Device}\" stopped: {e.Message}");
                Stop(r);
                continue;
            }
            // A long frame can bring more than the buffer: take the rest too.
            while (n > 0)
            {
                Write(r, buffer.AsSpan(0, n));
                if (!recordings.Contains(r) || n < buffer.Length) break;
                n = r.Capture.Read(buffer, 0f);
            }
            if (n == buffer.Length) buffer = new float[buffer.Length * 2];
        }
    }

    void Write(Recording r, ReadOnlySpan<float> samples)
    {
        var into = r.Clip.Samples;
        while (samples.Length > 0)
        {
            int room = into.Length - r.Position;
            int count = Math.Min(room, samples.Length);
            samples[..count].CopyTo(into.AsSpan(r.Position));
            samples = samples[count..];
            r.Position += count;
            if (r.Position < into.Length) continue;
            if (!r.Loop)
            {
                Stop(r);
                return;
            }
            r.Position = 0;
        }
    }

    public override void OnQuit()
    {
        foreach (var r in recordings.ToArray()) Stop(r);
        backend?.Dispose();
        backend = null;
    }
}
