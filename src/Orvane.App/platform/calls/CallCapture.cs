/*
 * Gathers picture and sound for a call and hands both to the call socket. Tick drives it with the
 * elapsed time: each kind is captured while its engine switch is on and its device is released
 * when the switch is off. Camera pixels are read during the tick, then scaled, encoded and sent on
 * a worker, with the encoding flag admitting one picture at a time. Sound stays within the tick,
 * passing from the looping microphone clip through a sample buffer to the Opus encoder. Stop
 * releases both devices, and a later Tick opens them again.
 */
using Concentus;
using Concentus.Enums;
using Orvane.Engine;
using StbImageWriteSharp;

namespace Orvane.App;

/// <summary>
/// What a joined engine sends: the first device camera's picture (asked for at 320×240 and 10 a second), the newest
/// one 10 times a second, scaled to 320×240 if the device gives another size and JPEG-encoded on a
/// worker (a picture still encoding makes the next one wait, never queue), and the microphone's sound, captured at
/// 16 kHz and sent as one Opus packet per 20 ms. A switch turned off stops that kind at once.
/// </summary>
sealed class CallCapture(RtcEngine engine)
{
    public const int SoundRate = 16000;
    const int FrameSamples = SoundRate / 50; // 20 ms
    const int CaptureSeconds = 10;

    /// <summary>
    /// Starts at the maximum so that the first picture is due at once instead of after one
    /// interval.
    /// </summary>
    float sincePicture = float.MaxValue;
    /// <summary>
    /// Set in the tick and cleared by the worker, hence volatile.
    /// </summary>
    volatile bool encoding;
    LiveCamera? camera;
    long cameraFrame;
    string device = "";
    AudioClip? clip;
    int readPosition;
    /// <summary>
    /// Mono samples still short of a whole packet; they carry over to the next tick.
    /// </summary>
    readonly List<short> pending = new();
    IOpusEncoder? encoder;
    readonly byte[] packet = new byte[1275];

    /// <summary>The newest picture sent (the self view shows it).</summary>
    public RtcEngine.Picture? LocalPicture { get; private set; }
    long localNumber;

    /// <summary>Pictures and sound packets sent.</summary>
    public long PicturesSent, SoundSent;

    public void Tick(CallSocket socket, float dt)
    {
        if (engine.VideoEnabled) Pictures(socket, dt);
        else StopCamera();
        if (engine.LocalAudioEnabled) Sound(socket);
        else StopSound();
    }

    void Pictures(CallSocket socket, float dt)
    {
        sincePicture += dt;
        if (sincePicture < 1f / RtcEngine.PicturesPerSecond || encoding) return;
        if (camera is null)
        {
            if (DeviceCameras.Devices.Count == 0) return;
            camera = new LiveCamera("", RtcEngine.PictureWidth, RtcEngine.PictureHeight, (int)RtcEngine.PicturesPerSecond);
            camera.Play();
            // Remembering the count at the start holds sending back until the camera delivers a
            // newer frame.
            cameraFrame = camera.FrameCount;
        }
        // The elapsed time is not reset here, so a late camera frame goes out on the first tick
        // that sees it.
        if (!camera.IsPlaying || camera.FrameCount == cameraFrame) return;
        cameraFrame = camera.FrameCount;
        sincePicture = 0f;
        var rgba = camera.Texture.GetRgbaTopDown();
        int w = camera.Width, h = camera.Height;
        // Division comes before the mask: 270 gives 3, 360 gives 0 and -90 gives 3.
        int quarterTurns = camera.RotationAngle / 90 & 3;
        encoding = true;
        _ = Task.Run(() =>
        {
            try
            {
                var scaled = Scale(rgba, w, h, RtcEngine.PictureWidth, RtcEngine.PictureHeight);
                var jpeg = new MemoryStream();
                new ImageWriter().WriteJpg(scaled, RtcEngine.PictureWidth, RtcEngine.PictureHeight, ColorComponents.RedGreenBlueAlpha, jpeg, 75);
                socket.SendMedia(CallWire.Picture(quarterTurns, jpeg.ToArray()));
                LocalPicture = new RtcEngine.Picture(RtcEngine.PictureWidth, RtcEngine.PictureHeight, scaled, Interlocked.Increment(ref localNumber));
                Interlocked.Increment(ref PicturesSent);
            }
            finally { encoding = false; }
        });
    }

    /// <summary>Nearest-pixel scaling of a top-down RGBA picture.</summary>
    static byte[] Scale(byte[] rgba, int w, int h, int tw, int th)
    {
        // The same array is returned, not a copy, so LocalPicture then holds the camera read's own
        // array.
        if (w == tw && h == th) return rgba;
        var result = new byte[tw * th * 4];
        for (int y = 0; y < th; y++)
        {
            int sy = Math.Min(h - 1, y * h / th);
            for (int x = 0; x < tw; x++)
            {
                int sx = Math.Min(w - 1, x * w / tw);
                Buffer.BlockCopy(rgba, (sy * w + sx) * 4, result, (y * tw + x) * 4, 4);
            }
        }
        return result;
    }

    void Sound(CallSocket socket)
    {
        if (clip is null)
        {
            if (Microphone.Devices.Count == 0) return;
            device = Microphone.Devices[0];
            try { clip = Microphone.Start(device, true, CaptureSeconds, SoundRate); }
            catch (Exception e) when (e is MicrophoneException or InvalidOperationException or ArgumentException)
            {
                Log.Error("Video call: the microphone does not start (" + e.Message + ")");
                return;
            }
            readPosition = 0;
            pending.Clear();
            encoder ??= OpusCodecFactory.CreateEncoder(SoundRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        }
        if (clip is not { } c || !Microphone.IsRecording(device)) return;
        // With a clip of 160000 frames, a last position of 159900 and a new one of 200, the 100
        // frames at the end are taken first, then 200 from the start.
        int p = Microphone.GetPosition(device);
        if (p != readPosition)
        {
            // A position behind the last one: the looping clip wrapped.
            if (p > readPosition) Append(c, readPosition, p - readPosition);
            else
            {
                Append(c, readPosition, c.Frames - readPosition);
                if (p > 0) Append(c, 0, p);
            }
            readPosition = p;
        }
        var frame = new short[FrameSamples];
        // 700 waiting samples make two packets of 320 and leave 60.
        while (pending.Count >= FrameSamples)
        {
            pending.CopyTo(0, frame, 0, FrameSamples);
            pending.RemoveRange(0, FrameSamples);
            int length = encoder!.Encode(frame, FrameSamples, packet, packet.Length);
            if (length <= 0) continue;
            socket.SendMedia(CallWire.Sound(packet.AsSpan(0, length)));
            SoundSent++;
        }
    }

    void Append(AudioClip c, int offset, int frames)
    {
        var block = new float[frames * c.Channels];
        c.GetData(block, offset);
        // Only the first channel is kept. Clamping before the cast stops loud samples from
        // wrapping: 1.5 becomes 32767.
        for (int i = 0; i < frames; i++) pending.Add((short)Math.Clamp(block[i * c.Channels] * 32767f, -32768f, 32767f));
    }

    void StopSound()
    {
        // Tick comes here on each call while sound is off, so without a clip nothing happens.
        if (clip is null) return;
        Microphone.End(device);
        clip = null;
        pending.Clear();
    }

    void StopCamera()
    {
        camera?.Stop();
        camera = null;
    }

    public void Stop()
    {
        StopSound();
        StopCamera();
        LocalPicture = null;
        sincePicture = float.MaxValue;
    }
}
