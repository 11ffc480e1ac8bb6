using System.Diagnostics;
using System.Globalization;
using Orvane.App;
using Orvane.Engine;
using Orvane.Server.Host;

// Voice costs and delays:
// 1. the CPU time of one second of push-to-talk capture at 16000 Hz: the microphone's samples into the capture
//    clip each frame (60 frames), read back, resampled to 8000 Hz 16-bit and Base64-encoded for sending;
// 2. in one process, the receiver's frames from a talk's closing message to the start of its playback when the
//    whole talk arrives in one frame (the worst case: the decoding is spread at most five seconds of talk a frame);
// 3. on loopback, two app processes in one room of the real server (its own process): Ana holds the talk button
//    for 1 s and for 5 s while her scripted microphone hears a tone, and Ben, her friend beside her, plays it;
//    from Ana's closing message to Ben's playback start, and from the talk button's release to it.
//   dotnet run -c Release --project bench/Orvane.Bench.Voice [-- local|loopback] [--repeat 5]
// The child mode (--serve <data folder> <content folder>) is how the benchmark starts that server process.

if (args is ["--serve", var serverData, var contentFolder])
{
    await using var server = await OrvaneServerHost.StartAsync(new ServerSettings
    {
        DataFolder = serverData, ContentFolder = contentFolder, Port = 0, ConsoleLog = false, BuildContent = false,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    });
    Console.WriteLine("URL " + server.BaseUrl);
    await Console.In.ReadToEndAsync(); // the parent closes stdin to stop us
    return 0;
}

int repeat = int.Parse(args.SkipWhile(a => a != "--repeat").Skip(1).DefaultIfEmpty("5").First(), CultureInfo.InvariantCulture);
Log.EchoToConsole = false;
if (!args.Contains("loopback"))
{
    CaptureCost();
    foreach (var seconds in new[] { 1, 5, 10, 30 }) WholeTalkAtOnce(seconds);
}
if (!args.Contains("local")) await Loopback([1, 5], repeat);
return 0;

static void CaptureCost()
{
    const float dt = 1f / 60f;
    using var host = new HeadlessHost(dt);
    var signal = Enumerable.Range(0, 16000 * 40).Select(i => 0.5f * MathF.Sin(i * 0.07f)).ToArray();
    Microphone.Backend = new ScriptedMicrophone(signal, 16000);
    var voice = new SceneObject("Voice").AddComponent<VoiceChatControl>();
    host.Step();
    voice.baseFreq = 16000f;
    const int seconds = 20; // within one round of the 30 s capture clip
    var clip = Microphone.Start(null, true, 30, 16000)!;
    voice.compressedAudio = new byte[Game.voiceFrameSize];
    int read = 0, written = 0;
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    for (int frame = 0; frame < seconds * 60; frame++)
    {
        host.Step();
        int p = Microphone.GetPosition(null);
        var block = new float[p - read];
        clip.GetData(block, read);
        read = p;
        int n = voice.AddToCompressed(block, written, 1);
        _ = Convert.ToBase64String(voice.compressedAudio, written, n);
        written += n;
    }
    var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
    Console.WriteLine($"capture + conversion: {used.TotalMilliseconds / seconds:0.00} ms CPU per second of talk "
                      + $"({wall.Elapsed.TotalMilliseconds / seconds:0.00} ms wall, frame loop included; {written / 2 / seconds} samples/s out)");
}

static void WholeTalkAtOnce(int talkSeconds)
{
    using var host = new HeadlessHost(1f / 60f);
    var avatar = new SceneObject("Avatar");
    var speaker = new SceneObject("Voice").AddComponent<VoiceChatSpeaker>();
    speaker.Transform.SetParent(avatar.Transform, keepWorldPose: false);
    host.Step();
    int total = 8000 * talkSeconds;
    var bytes = new byte[2 * total];
    for (int i = 0; i < total; i++) { short s = (short)(8000 * MathF.Sin(i * 0.1f)); bytes[2 * i] = (byte)(s >> 8); bytes[2 * i + 1] = (byte)s; }
    int index = 0;
    for (int at = 0; at < bytes.Length; at += Game.voiceFrameSize)
    {
        var m = new SendVoiceMessage(index++, ["me"]);
        bool last = at + Game.voiceFrameSize >= bytes.Length;
        m.SetData(last ? total : 0, last ? 1 : 0, last ? 8000 : 0);
        m.SetSamples(bytes, at, Game.voiceFrameSize);
        speaker.PlayChatMessage(m);
    }
    int frames = 0;
    var longest = TimeSpan.Zero;
    while (!speaker.IsSpeaking && frames < 10_000)
    {
        var start = Stopwatch.GetTimestamp();
        host.Step();
        var took = Stopwatch.GetElapsedTime(start);
        if (took > longest) longest = took;
        frames++;
    }
    Console.WriteLine($"closing message to playback, {talkSeconds} s talk arriving in one frame: {frames} frames = {frames * 1000.0 / 60:0} ms at 60 fps "
                      + $"(longest frame {longest.TotalMilliseconds:0.00} ms)");
}

static async Task Loopback(int[] talks, int repeat)
{
    var root = Directory.CreateTempSubdirectory("orvane-bench-voice").FullName;
    var content = Path.Combine(Path.GetTempPath(), "orvane-test-content");
    Orvane.Content.ContentBuilder.EnsureBuilt(content);
    using var server = ServerProcess.Start("--serve", Path.Combine(root, "server"), content);
    try
    {
        var url = await ServerProcess.ReadBaseUrlAsync(server);
        using var ana = new AppProcess("Ana", url, Path.Combine(root, "ana"));
        using var ben = new AppProcess("Ben", url, Path.Combine(root, "ben"));
        const string room = "c02#90";
        foreach (var app in new[] { ana, ben }) app.SignUp();
        foreach (var app in new[] { ana, ben }) app.Join(room);
        ana.WaitFor("spawned " + ben.PlayerId + " ", 0);
        ben.WaitFor("spawned " + ana.PlayerId + " ", 0);
        Befriend(ana, ben);
        ana.Ask("place 0 0 0", "sent ");
        ben.Ask("place 1 0 0", "sent ");
        Until(() => Near(ana, ben.PlayerId, 1, 0) && Near(ben, ana.PlayerId, 0, 0), "Ana and Ben side by side");

        Console.WriteLine($"Loopback: two app processes and the server process ({Environment.ProcessorCount} cores), {repeat} talks each");
        Console.WriteLine("| Talk | Clip played | Closing message → playback start: median / max | Talk button released → playback start: median / max |");
        Console.WriteLine("|---|---|---|---|");
        // One microphone for every talk (it hears the tone from each talk's start): the app keeps the device it chose.
        var wav = Path.Combine(root, "tone.wav");
        File.WriteAllBytes(wav, WavFile.Write(Enumerable.Range(0, 16000 * (talks.Max() + 2)).Select(i => 0.3f * MathF.Sin(i * 0.17f)).ToArray(), 16000));
        ana.Ask("mic " + wav, "mic ");
        foreach (var seconds in talks)
        {
            var afterClose = new List<double>();
            var afterRelease = new List<double>();
            int frames = 0;
            for (int run = 0; run < repeat; run++)
            {
                int ma = ana.Mark, mb = ben.Mark;
                var down = ana.Ask("talk down", "talk ");
                if (down != "talk down True") throw new InvalidOperationException("Ana is not recording: " + down);
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                double released = NowMs();
                ana.Send("talk up");
                var closing = ana.WaitFor(l => l.StartsWith("voice-sent ", StringComparison.Ordinal) && l.Split(' ')[2] != "0", ma).Split(' ');
                var played = ben.WaitFor("voice-played " + ana.PlayerId + " ", mb).Split(' ');
                double start = Ms(played[5]);
                afterClose.Add(start - Ms(closing[4]));
                afterRelease.Add(start - released);
                frames = int.Parse(played[2], CultureInfo.InvariantCulture);
                Until(() => ben.Ask("voice " + ana.PlayerId, "voice ").Contains(" silent", StringComparison.Ordinal), "Ben's playback over");
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {seconds} s | {frames} samples ({frames / 8000.0:0.00} s) | {Median(afterClose):0.0} / {afterClose.Max():0.0} ms | {Median(afterRelease):0.0} / {afterRelease.Max():0.0} ms |"));
        }
    }
    finally
    {
        server.StandardInput.Close();
        if (!server.WaitForExit(10_000)) server.Kill();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

static void Befriend(AppProcess a, AppProcess b)
{
    int ma = a.Mark, mb = b.Mark;
    a.Send("invite " + b.PlayerId);
    a.WaitFor("dialog Would you like to invite", ma);
    ma = a.Mark;
    a.Ask("answer yes", "answered ");
    b.WaitFor("dialog " + a.Name + " invited you as friend?", mb);
    b.Ask("answer yes", "answered ");
    a.WaitFor("dialog " + b.Name + " has accepted your invitation.", ma);
    a.Ask("answer yes", "answered ");
    Until(() => a.Ask("friends", "friends").Contains(b.PlayerId, StringComparison.Ordinal)
                && b.Ask("friends", "friends").Contains(a.PlayerId, StringComparison.Ordinal), "Ana and Ben friends");
}

static bool Near(AppProcess viewer, string playerId, float x, float z)
{
    var parts = viewer.Ask("where " + playerId, "where " + playerId + " ").Split(' ');
    return parts[2] != "none" && MathF.Abs(float.Parse(parts[2], CultureInfo.InvariantCulture) - x) < 0.6f
                              && MathF.Abs(float.Parse(parts[4], CultureInfo.InvariantCulture) - z) < 0.6f;
}

static void Until(Func<bool> condition, string what)
{
    var until = DateTime.UtcNow.AddSeconds(60);
    while (!condition())
    {
        if (DateTime.UtcNow > until) throw new InvalidOperationException("not reached: " + what);
        Thread.Sleep(100);
    }
}

// The same monotonic clock the apps report their times on.
static double NowMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

static double Ms(string text) => double.Parse(text, CultureInfo.InvariantCulture);

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
