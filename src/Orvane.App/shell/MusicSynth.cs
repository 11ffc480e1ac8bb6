namespace Orvane.App;

/// <summary>
/// Makes the screen music: short seamless loops of pads, bass and soft drums, each screen its own key,
/// tempo and colour. Deterministic, so every run (and every test) hears the same thing.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;

    /// <summary>One loop's recipe: root note (MIDI), tempo, chord degrees, and how busy the drums are.</summary>
    public sealed record Recipe(int RootMidi, float Bpm, int[] Progression, bool Minor, float Drums, float Brightness);

    public static readonly IReadOnlyDictionary<MusicScreen, Recipe> Recipes = new Dictionary<MusicScreen, Recipe>
    {
        [MusicScreen.main] = new(57, 100, new[] { 0, 5, 3, 4 }, Minor: false, Drums: 0.8f, Brightness: 0.6f),
        [MusicScreen.locker] = new(62, 112, new[] { 0, 3, 4, 3 }, Minor: false, Drums: 1.0f, Brightness: 0.8f),
        [MusicScreen.community] = new(60, 92, new[] { 0, 4, 5, 3 }, Minor: false, Drums: 0.5f, Brightness: 0.5f),
        [MusicScreen.nftList] = new(55, 84, new[] { 0, 5, 2, 4 }, Minor: true, Drums: 0.3f, Brightness: 0.4f),
        [MusicScreen.tokensList] = new(64, 120, new[] { 0, 4, 5, 4 }, Minor: false, Drums: 1.0f, Brightness: 0.9f),
        [MusicScreen.friendsList] = new(59, 96, new[] { 0, 3, 0, 4 }, Minor: false, Drums: 0.6f, Brightness: 0.5f),
        [MusicScreen.concerts] = new(52, 124, new[] { 0, 5, 6, 4 }, Minor: true, Drums: 1.0f, Brightness: 0.7f),
        [MusicScreen.rooms] = new(57, 108, new[] { 0, 6, 5, 4 }, Minor: true, Drums: 0.7f, Brightness: 0.6f),
    };

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] NaturalMinor = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>Mono samples in [-1, 1]: one bar per chord, two passes (about 15-23 s).</summary>
    public static float[] Render(Recipe r)
    {
        float beat = 60f / r.Bpm;
        int bars = r.Progression.Length * 2;
        int total = (int)(bars * 4 * beat * SampleRate);
        var buf = new float[total];
        var scale = r.Minor ? NaturalMinor : Major;
        var noise = new Random(r.RootMidi * 31 + (int)r.Bpm);

        for (int bar = 0; bar < bars; bar++)
        {
            int degree = r.Progression[bar % r.Progression.Length];
            int start = (int)(bar * 4 * beat * SampleRate);
            int len = (int)(4 * beat * SampleRate);
            // Pad: a triad of soft detuned voices, swelling in and out within the bar.
            foreach (int step in new[] { 0, 2, 4 })
            {
                int midi = r.RootMidi + Note(scale, degree + step);
                AddVoice(buf, start, len, Freq(midi), 0.07f, r.Brightness, attack: 0.25f, release: 0.35f);
                AddVoice(buf, start, len, Freq(midi) * 1.004f, 0.05f, r.Brightness, attack: 0.25f, release: 0.35f);
            }
            // Bass on every beat, an octave and a half down.
            for (int b = 0; b < 4; b++)
            {
                int bs = start + (int)(b * beat * SampleRate);
                AddVoice(buf, bs, (int)(beat * 0.9f * SampleRate), Freq(r.RootMidi - 24 + Note(scale, degree)), 0.16f, 0.2f, attack: 0.01f, release: 0.5f);
            }
            // Drums: kick on 1 and 3, hats on off-beats.
            if (r.Drums > 0)
            {
                for (int b = 0; b < 4; b += 2) AddKick(buf, start + (int)(b * beat * SampleRate), 0.35f * r.Drums);
                for (int h = 0; h < 8; h++)
                    if (h % 2 == 1) AddHat(buf, start + (int)(h * beat / 2 * SampleRate), 0.05f * r.Drums, noise);
            }
        }
        Normalise(buf, 0.8f);
        // Fade the last few milliseconds so the loop point never clicks.
        int edge = Math.Min(256, total / 2);
        for (int i = 0; i < edge; i++)
        {
            float g = i / (float)edge;
            buf[i] *= g;
            buf[total - 1 - i] *= g;
        }
        return buf;
    }

    static int Note(int[] scale, int degree) => scale[degree % 7] + 12 * (degree / 7);

    static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static void AddVoice(float[] buf, int start, int len, float freq, float gain, float brightness, float attack, float release)
    {
        int a = Math.Max(1, (int)(len * attack)), rel = Math.Max(1, (int)(len * release));
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = i < a ? i / (float)a : i > len - rel ? (len - i) / (float)rel : 1f;
            float ph = 2f * MathF.PI * freq * t;
            // A sine with a couple of harmonics: warm, and brighter when the recipe asks for it.
            float s = MathF.Sin(ph) + brightness * 0.35f * MathF.Sin(2 * ph) + brightness * 0.15f * MathF.Sin(3 * ph);
            buf[start + i] += gain * env * s;
        }
    }

    static void AddKick(float[] buf, int start, float gain)
    {
        int len = SampleRate / 5;
        float phase = 0;
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            float t = i / (float)len;
            float f = 110f * (1f - t) + 45f * t;
            phase += 2f * MathF.PI * f / SampleRate;
            buf[start + i] += gain * MathF.Sin(phase) * (1f - t) * (1f - t);
        }
    }

    static void AddHat(float[] buf, int start, float gain, Random noise)
    {
        int len = SampleRate / 30;
        float prev = 0;
        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            float n = (float)(noise.NextDouble() * 2 - 1);
            float hp = n - prev; // crude high-pass: hats are bright noise
            prev = n;
            buf[start + i] += gain * hp * (1f - i / (float)len);
        }
    }

    static void Normalise(float[] buf, float peak)
    {
        float max = 0;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-6f) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }
}
