/*
 * Lists the machine's capture devices and records one channel of 16-bit samples from them, handed
 * out as floats. The static Open probes the library once and falls back to NoMicrophone; the
 * instance Open then starts a native capture and wraps its handle in a Capture, which owns it
 * until Dispose. MicrophoneSystem calls Read once or more per frame to drain what the device has
 * buffered.
 */
namespace Orvane.Engine.Audio.OpenAl;

/// <summary>Capture devices through OpenAL Soft. The library reports no rate limits: it converts any rate.</summary>
internal sealed class OpenAlMicrophone : IMicrophoneBackend
{
    OpenAlMicrophone() { }

    /// <summary>The OpenAL microphone, or the reason there is none (library missing, no capture device).</summary>
    public static IMicrophoneBackend Open()
    {
        try
        {
            var mic = new OpenAlMicrophone();
            // Counting the devices makes the first native call, so a missing library or function
            // throws inside this try.
            return mic.Devices.Count > 0 ? mic : new NoMicrophone("no capture device");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new NoMicrophone("libopenal.so.1 not available: " + e.Message);
        }
    }

    public string Name => "OpenAL capture (" + string.Join(", ", Devices) + ")";

    public IReadOnlyList<string> Devices
    {
        get
        {
            var names = Alc.ReadList(Alc.GetString(IntPtr.Zero, Alc.CaptureDeviceSpecifier));
            var defaultName = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(Alc.GetString(IntPtr.Zero, Alc.CaptureDefaultDeviceSpecifier));
            // Moves the default to the front, as the interface promises: A, B, C with default B
            // becomes B, A, C. A default that is not in the list leaves the order alone.
            if (defaultName is { Length: > 0 } && names.Remove(defaultName)) names.Insert(0, defaultName);
            return names;
        }
    }

    public (int Min, int Max) GetCaps(string device) => (0, 0);

    public IMicrophoneCapture Open(string device, int frequency)
    {
        // A second of buffer: a frame may be long, the samples must not be lost meanwhile.
        var handle = Alc.CaptureOpenDevice(device == "" ? null : device, (uint)frequency, Alc.FormatMono16, frequency);
        if (handle == IntPtr.Zero) throw new MicrophoneException($"the capture device does not open at {frequency} Hz");
        Alc.CaptureStart(handle);
        int error = Alc.GetError(handle);
        if (error != 0)
        {
            // No Capture owns the handle yet, so it must be closed here or it would leak.
            Alc.CaptureCloseDevice(handle);
            throw new MicrophoneException($"capture does not start (error 0x{error:x})");
        }
        return new Capture(handle);
    }

    public void Dispose() { }

    sealed unsafe class Capture(IntPtr device) : IMicrophoneCapture
    {
        readonly bool knowsDisconnect = Alc.IsExtensionPresent(device, "ALC_EXT_disconnect");
        short[] pcm = new short[4096];
        bool closed;

        public int Read(Span<float> into, float deltaSeconds)
        {
            if (closed) return 0;
            if (knowsDisconnect && Alc.GetInteger(device, Alc.Connected) == 0) throw new MicrophoneException("the device was disconnected");
            // Takes no more than fits; the rest stays in the device's buffer for the next call,
            // which is why OnInput reads again after a full buffer.
            int n = Math.Min(Alc.GetInteger(device, Alc.CaptureSamples), into.Length);
            if (n <= 0) return 0;
            // Grows to the caller's whole span, not just n, so later reads of that size need no
            // new array.
            if (pcm.Length < n) pcm = new short[into.Length];
            fixed (short* p = pcm) Alc.CaptureSamplesInto(device, p, n);
            // Maps -32768 to -1 and 32767 to just under 1.
            for (int i = 0; i < n; i++) into[i] = pcm[i] / 32768f;
            return n;
        }

        public void Dispose()
        {
            if (closed) return;
            // Set before the handle goes, so a later Read returns 0 and a second Dispose does
            // nothing.
            closed = true;
            Alc.CaptureStop(device);
            Alc.CaptureCloseDevice(device);
        }
    }
}
