namespace Orvane.Engine;

/// <summary>
/// The machine's cameras: the list in the machine's order and where pictures come from. The window host
/// chooses the source from <see cref="WindowHostOptions.Camera"/> (see <see cref="FromSetting"/>); the
/// headless host has none unless a test sets one.
/// </summary>
public static class DeviceCameras
{
    /// <summary>Environment variable read when no camera option was given.</summary>
    public const string EnvironmentVariable = "ORVANE_CAMERA";

    internal static CameraSystem System => World.Current.GetOrAddSystem<CameraSystem>();

    public static ICameraBackend Backend
    {
        get => System.Backend;
        set => System.Backend = value;
    }

    public static IReadOnlyList<CameraDevice> Devices => System.Backend.Devices;

    /// <summary>A source was chosen (by the window host, a test or a tool); false on a host that never looked for cameras.</summary>
    public static bool Configured => System.Configured;

    /// <summary>The machine's video devices (Linux: /dev/video* through ffmpeg).</summary>
    public static ICameraBackend OpenDevices() => V4l2Cameras.Open();

    /// <summary>
    /// The source a setting names: "devices" (the default), "none", "synthetic" or "synthetic:N" (N made-up
    /// cameras drawing a moving pattern), "picture:PATH" (a still PNG or JPEG file as the one camera); a
    /// trailing "+counter" stamps each picture camera frame with its number (<see cref="FrameCounterCode"/>).
    /// An unusable setting is logged and gives no camera.
    /// </summary>
    public static ICameraBackend FromSetting(string? setting)
    {
        string s = (setting ?? "").Trim();
        bool counter = s.EndsWith("+counter", StringComparison.Ordinal);
        if (counter) s = s[..^"+counter".Length];
        if (s is "" or "devices") return OpenDevices();
        if (s == "none") return new NoCamera("turned off");
        if (s == "synthetic") return PictureCamera.Synthetic(1, counter);
        if (s.StartsWith("synthetic:", StringComparison.Ordinal) && int.TryParse(s["synthetic:".Length..], out int n) && n is > 0 and <= 8)
            return PictureCamera.Synthetic(n, counter);
        if (s.StartsWith("picture:", StringComparison.Ordinal))
        {
            string path = s["picture:".Length..];
            try { return PictureCamera.FromFile(path, counter); }
            catch (CameraException e)
            {
                Log.Error($"Picture camera not available: {e.Message}");
                return new NoCamera("picture not usable");
            }
        }
        Log.Error($"Unknown camera setting \"{setting}\" (devices, none, synthetic[:N], picture:PATH, optionally +counter)");
        return new NoCamera("unknown setting");
    }
}

/// <summary>Feeds the playing cameras: each frame their newest pictures go into their textures.</summary>
public sealed class CameraSystem : WorldSystem
{
    readonly List<LiveCamera> playing = new();
    ICameraBackend? backend;

    public bool Configured { get; private set; }

    // Before the input phase's other systems, so components of this frame see this frame's picture.
    public override int Order => -1900;

    public ICameraBackend Backend
    {
        get => backend ??= Report(new NoCamera("not opened by the host"));
        set
        {
            foreach (var c in playing.ToArray()) c.Stop();
            if (!ReferenceEquals(backend, value)) backend?.Dispose();
            backend = Report(value);
            Configured = true;
        }
    }

    static ICameraBackend Report(ICameraBackend b)
    {
        Log.Info($"Cameras: {b.Name}, {b.Devices.Count} found");
        return b;
    }

    internal CameraDevice? Find(string name)
    {
        var devices = Backend.Devices;
        return name == "" ? devices.FirstOrDefault() : devices.FirstOrDefault(d => d.Name == name);
    }

    internal void Started(LiveCamera camera) => playing.Add(camera);
    internal void Stopped(LiveCamera camera) => playing.Remove(camera);

    public override void OnInput()
    {
        if (playing.Count == 0) return;
        float dt = World.Clock.DeltaTime;
        foreach (var c in playing.ToArray()) c.Update(dt);
    }

    public override void OnQuit()
    {
        foreach (var c in playing.ToArray()) c.Stop();
        backend?.Dispose();
        backend = null;
    }
}
