using System.Diagnostics;
using Orvane.App;
using Orvane.Engine;

// Voice costs, in one process without a network:
// 1. the CPU time of one second of push-to-talk capture at 16000 Hz: the microphone's samples into the capture
//    clip each frame (60 frames), read back, resampled to 8000 Hz 16-bit and Base64-encoded for sending;
// 2. the receiver's time from a talk's closing message to the start of its playback (the clip is assembled one
//    block of 2500 samples per frame), at 60 frames per second, for talks of 1, 5 and 10 seconds.
//   dotnet run -c Release --project bench/Orvane.Bench.Voice
Log.EchoToConsole = false;
const float Dt = 1f / 60f;

using (var host = new HeadlessHost(Dt))
{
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

foreach (var talkSeconds in new[] { 1, 5, 10 })
{
    using var host = new HeadlessHost(Dt);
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
    var wall = Stopwatch.StartNew();
    while (!speaker.IsSpeaking && frames < 10_000) { host.Step(); frames++; }
    Console.WriteLine($"closing message to playback, {talkSeconds} s talk: {frames} frames = {frames * 1000.0 / 60:0} ms at 60 fps "
                      + $"(assembly CPU {wall.Elapsed.TotalMilliseconds:0.0} ms)");
}
