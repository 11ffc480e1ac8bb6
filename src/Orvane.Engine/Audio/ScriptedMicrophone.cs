namespace Orvane.Engine;

/// <summary>
/// A microphone that "hears" a recording: each capture plays it from its start, as fast as game time passes,
/// at the rate the capture asked for (linear interpolation), and silence after its end. For tests and
/// automation, where no real device is wanted.
/// </summary>
public sealed class ScriptedMicrophone : IMicrophoneBackend
{
    readonly float[] samples;
    readonly int frequency;

    public ScriptedMicrophone(float[] samples, int frequency, string device = "Scripted microphone", int minFreq = 0, int maxFreq = 0)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        this.samples = samples;
        this.frequency = frequency;
        Device = device;
        Caps = (minFreq, maxFreq);
    }

    /// <summary>A microphone that hears a 16-bit PCM WAV file.</summary>
    public static ScriptedMicrophone FromWav(string path)
    {
        var (samples, rate) = WavFile.Read(File.ReadAllBytes(path));
        return new ScriptedMicrophone(samples, rate, "Scripted microphone (" + Path.GetFileName(path) + ")");
    }

    public string Device { get; }
    public (int Min, int Max) Caps { get; }
    public string Name => Device;
    public IReadOnlyList<string> Devices => [Device];
    public (int Min, int Max) GetCaps(string device) => Caps;

    /// <summary>How many captures have been opened (tests read it).</summary>
    public int Opened { get; private set; }

    public IMicrophoneCapture Open(string device, int frequency)
    {
        if (device != Device) throw new MicrophoneException("no such device");
        if ((Caps.Min > 0 && frequency < Caps.Min) || (Caps.Max > 0 && frequency > Caps.Max))
            throw new MicrophoneException($"{frequency} Hz is outside {Caps.Min}..{Caps.Max} Hz");
        Opened++;
        return new Capture(this, frequency);
    }

    public void Dispose() { }

    sealed class Capture(ScriptedMicrophone mic, int rate) : IMicrophoneCapture
    {
        double elapsed;
        long delivered;

        public int Read(Span<float> into, float deltaSeconds)
        {
            elapsed += deltaSeconds;
            long due = (long)Math.Floor(elapsed * rate + 1e-6);
            int n = (int)Math.Min(due - delivered, into.Length);
            double step = mic.frequency / (double)rate;
            for (int i = 0; i < n; i++)
            {
                double at = (delivered + i) * step;
                long k = (long)at;
                float a = k < mic.samples.Length ? mic.samples[k] : 0f;
                float b = k + 1 < mic.samples.Length ? mic.samples[k + 1] : 0f;
                into[i] = a + (b - a) * (float)(at - k);
            }
            delivered += n;
            return n;
        }

        public void Dispose() { }
    }
}
