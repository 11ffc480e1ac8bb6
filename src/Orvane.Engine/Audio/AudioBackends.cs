using Raylib_cs;

namespace Orvane.Engine.Audio;

/// <summary>Chooses the sound output and says once in the log which one is in use.</summary>
internal static class AudioBackends
{
    static bool silentReported;

    public static IAudioBackend Silent(string reason)
    {
        var backend = new SilentAudioBackend(reason);
        if (!silentReported)
        {
            silentReported = true;
            Log.Info($"Audio: {backend.Name}");
        }
        return backend;
    }

    /// <summary>The sound device when one opens; otherwise the silent backend.</summary>
    public static IAudioBackend OpenDevice()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return Silent("no sound device");
        var backend = new RaylibAudioBackend();
        Log.Info($"Audio: {backend.Name}");
        return backend;
    }
}
