/*
 * Checks push-to-talk from raw microphone values to outgoing messages. The conversion tests call
 * AddToCompressed directly; the others run a whole talk in a VoiceRoom, whose scripted microphone
 * supplies the audio and whose Sent list collects the messages. Hear and Add must come before the
 * talk, because recording needs both a microphone and a friend in range. The output is 16-bit mono
 * at 8000 Hz, so one second is 16000 bytes, and the last message's data holds the sample count,
 * channels and rate.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.social;

/// <summary>Push-to-talk: who hears it, what goes out, and the microphone's problems told to the user.</summary>
public sealed class VoiceCaptureTests : IDisposable
{
    readonly VoiceRoom room = new();

    public void Dispose() => room.Dispose();

    static float[] Tone(int n, float amplitude = 0.5f) => Enumerable.Range(0, n).Select(i => amplitude * MathF.Sin(i * 0.05f)).ToArray();

    /// <summary>
    /// Values are scaled by 32767 and cut towards zero: 1 gives 0x7FFF, -1 gives -32767, which is
    /// 0x8001, and 0.5 gives 16383.5, cut to 16383, which is 0x3FFF.
    /// </summary>
    [Theory]
    [InlineData(1f, 0x7F, 0xFF)]
    [InlineData(-1f, 0x80, 0x01)]
    [InlineData(0.5f, 0x3F, 0xFF)]
    public void A_value_becomes_a_big_endian_16_bit_sample(float value, int high, int low)
    {
        var voice = room.Voice;
        // Input at the output rate needs no resampling, so two values give two samples, and the
        // returned 4 is a count of bytes.
        voice.baseFreq = 8000f;
        voice.compressedAudio = new byte[4];
        Assert.Equal(4, voice.AddToCompressed([value, value], 0, 1));
        Assert.Equal(new[] { (byte)high, (byte)low }, voice.compressedAudio[..2]);
    }

    [Fact]
    public void At_16000_Hz_a_block_of_320_values_becomes_160_samples()
    {
        var voice = room.Voice;
        voice.baseFreq = 16000f;
        voice.compressedAudio = new byte[Game.voiceFrameSize];
        // 320 values at 16000 Hz halve to 160 samples of two bytes, so the result is 320 again,
        // this time in bytes. The second argument of the call is the byte offset to write at.
        Assert.Equal(320, voice.AddToCompressed(Tone(320), 0, 1));
        Assert.Equal(Game.voiceFrameSize, voice.compressedAudio.Length);
        Assert.Equal(320, voice.AddToCompressed(Tone(320), 320, 1)); // the next block joins on
    }

    /// <summary>
    /// Two of the cases do not divide evenly: 267 values at 16000 Hz make 133.5 output samples, and
    /// 735 at 44100 Hz make 133.33. The fraction has to carry over from block to block, or the
    /// error would add up over the second.
    /// </summary>
    [Theory]
    [InlineData(16000, 267)]
    [InlineData(16000, 320)]
    [InlineData(44100, 735)]
    public void Blocks_of_any_size_resample_as_one_piece_without_drift(int rate, int blockSize)
    {
        var voice = room.Voice;
        voice.baseFreq = rate;
        var signal = Enumerable.Range(0, rate).Select(i => MathF.Sin(i * 2 * MathF.PI * 440f / rate) * 0.8f).ToArray();
        // The buffer starts empty, so AddToCompressed has to enlarge it as blocks arrive. That is
        // why the field is read again after the loop.
        voice.compressedAudio = [];
        int written = 0;
        for (int at = 0; at < signal.Length; at += blockSize)
            written += voice.AddToCompressed(signal[at..Math.Min(signal.Length, at + blockSize)], written, 1);
        Assert.InRange(written / 2, 7999, 8000); // one second at 8000 Hz
        // A block's last frame is held, not joined to the next block's first: at most one input step off there.
        float tolerance = 400f + 0.8f * 2 * MathF.PI * 440f / rate * 32767f;
        // The tolerance is about 4930 at 16000 Hz and 2040 at 44100 Hz. A slip of one output
        // sample would change the steep parts of the wave by about 9060, so drift still fails.
        for (int i = 0; i < written / 2; i++)
        {
            // The cast to short restores the sign: bytes 0x80 and 0x01 join to 0x8001, which reads
            // as -32767.
            short got = (short)(voice.compressedAudio[2 * i] << 8 | voice.compressedAudio[2 * i + 1]);
            float expected = MathF.Sin(i * 2 * MathF.PI * 440f / 8000f) * 0.8f * 32767f;
            Assert.True(MathF.Abs(got - expected) < tolerance, $"sample {i}: {got} instead of about {expected:0}");
        }
    }

    [Fact]
    public void A_short_talk_is_padded_to_2500_samples_and_its_last_message_carries_the_totals()
    {
        room.Hear(Tone(16000), 16000);
        room.Add("friend", new Vector3(1, 0, 0), friend: true);
        room.Talk(0.2f);

        // voiceFrameSize counts bytes: 2500 samples of two bytes are 5000.
        Assert.Equal(Game.voiceFrameSize, room.Bytes.Length);
        Assert.Equal(Enumerable.Range(0, room.Sent.Count), room.Sent.Select(m => m.index));
        Assert.All(room.Sent, m => Assert.Equal(["friend"], m.receivers));
        // Only the last message has non-zero data, and Talk relies on that to know when the flush
        // is over.
        Assert.All(room.Sent[..^1], m => Assert.Equal([0, 0, 0], m.data));
        Assert.Equal([2500, 1, 8000], room.Sent[^1].data);
        // About 0.2 s of real audio went out while recording; the rest is the zero padding.
        int heard = Array.FindLastIndex(room.Bytes, b => b != 0) + 1;
        // 0.2 s is 1600 samples or 3200 bytes. The padding is all zeros, so the last non-zero byte
        // marks the end of the tone.
        Assert.InRange(heard, 3000, 3500);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void A_talk_all_sent_while_recording_ends_with_a_closing_message_without_audio()
    {
        room.Hear(Tone(64000), 16000);
        room.Add("friend", new Vector3(1, 0, 0), friend: true);
        // The steps of Talk are written out here because frames have to pass between the end of
        // the audio and the release.
        room.Voice.Transmit(true);
        room.App.Host.StepSeconds(0.5f);
        room.App.Host.DeltaTime = 1e-6f; // no new audio before the release
        room.App.Step(3);
        room.Voice.Transmit(false);
        room.App.Host.StepUntil(() => room.Sent.Count > 0 && room.Sent[^1].data[0] > 0, 60);

        var last = room.Sent[^1];
        Assert.Equal("", last.samples);
        // Half a second is about 4000 samples, more than the 2500 a short talk is padded to, so no
        // padding is added and the totals match the bytes sent.
        Assert.Equal([room.Bytes.Length / 2, 1, 8000], last.data);
        Assert.InRange(room.Bytes.Length, 7800, 8200); // 0.5 s at 8000 Hz
    }

    [Fact]
    public void A_talk_longer_than_the_capture_loop_keeps_all_its_audio()
    {
        room.Hear(Tone(16000 * 3, 0.3f), 16000);
        // The loop holds one second and the talk lasts 2.5, so the recording position wraps twice.
        room.Voice.maxRecordSeconds = 1;
        room.Add("friend", new Vector3(1, 0, 0), friend: true);
        room.Talk(2.5f);

        Assert.InRange(room.Sent[^1].data[0], 19_800, 20_200);
        var bytes = room.Bytes;
        // The last 16000 bytes are the final second of the talk, which was recorded after the
        // first wrap.
        var lastSecond = bytes[(bytes.Length - 16000)..];
        Assert.True(lastSecond.Count(b => b != 0) > 10_000, "the audio after the loop wrapped is missing");
    }

    [Fact]
    public void Releasing_with_no_friend_near_any_more_ends_capture_and_flushes_to_the_earlier_receivers()
    {
        room.Hear(Tone(32000), 16000);
        var friend = room.Add("friend", new Vector3(1, 0, 0), friend: true);
        // The friend is moved after the half second and directly before the release, with no frame
        // in between, so the receivers were chosen while the friend was still in range.
        room.Talk(0.5f, whileHeld: () => friend.Transform.Position = new Vector3(5, 0, 0));

        Assert.False(Microphone.IsRecording(null));
        // Told at the release (the end of the talk then closes the dialog).
        Assert.Contains(Log.Lines, l => l.Text == VoiceChatControl.NobodyNearText);
        Assert.Equal([room.Bytes.Length / 2, 1, 8000], room.Sent[^1].data);
        Assert.All(room.Sent, m => Assert.Equal(["friend"], m.receivers));
    }

    /// <summary>
    /// The limit for being near lies between 1.5, where the stranger counts, and 2.5, where the
    /// friend does not. The friend is out of range in both cases, so only the stranger changes the
    /// text.
    /// </summary>
    [Theory]
    [InlineData(false, VoiceChatControl.NobodyNearText)]
    [InlineData(true, VoiceChatControl.OnlyOthersNearText)]
    public void Nobody_or_only_strangers_near_says_so_and_nothing_is_recorded(bool strangerNear, string text)
    {
        room.Hear(Tone(16000), 16000);
        if (strangerNear) room.Add("stranger", new Vector3(0, 0, 1.5f));
        room.Add("far friend", new Vector3(0, 0, 2.5f), friend: true);
        room.Voice.Transmit(true);
        Assert.Equal(text, room.Dialog);
        Assert.False(room.Voice.IsRecording);
        Assert.False(Microphone.IsRecording(null));
        // Gives any message wrongly queued by the refused talk time to go out.
        room.App.Step(30);
        Assert.Empty(room.Sent);
    }

    [Fact]
    public void Without_a_microphone_the_talk_button_tells_the_user_and_nothing_breaks()
    {
        // Hear is not called in this test, so the microphone is given no recording. A friend is
        // near, which leaves the microphone as the only reason to refuse.
        room.Add("friend", new Vector3(1, 0, 0), friend: true);
        var button = new SceneObject("Talk").AddComponent<PressToTalk>();
        room.App.Step();
        // At start the problem only goes to the log; the dialog waits until the user presses the
        // button.
        Assert.Contains(Log.Lines, l => l.Text == "Voice chat: " + VoiceChatControl.NoMicText);
        Assert.Equal("", room.Dialog); // nothing at start

        button.Press();
        room.App.Step(10);
        button.Release();
        Assert.Equal(VoiceChatControl.NoMicText, room.Dialog);
        Assert.False(room.Voice.IsRecording);
        Assert.Empty(room.Sent);
    }

    [Fact]
    public void The_talk_key_held_talks_but_not_while_a_text_field_is_edited()
    {
        room.Hear(Tone(16000), 16000);
        room.Add("friend", new Vector3(1, 0, 0), friend: true);
        new SceneObject("Talk").AddComponent<PressToTalk>();
        room.App.Step();
        room.Voice.CheckMic();
        var input = room.App.Host.Input;
        input.KeyDown(Key.V);
        room.App.Step(3);
        Assert.True(room.Voice.IsRecording);
        input.KeyUp(Key.V);
        room.App.Step();
        Assert.False(room.Voice.IsRecording);

        var field = Orvane.Engine.UI.Ui.InputField(Orvane.Engine.UI.Ui.Canvas("Chat"), "Line", Orvane.Engine.UI.Place.Center(300, 60));
        room.App.Step();
        field.ActivateInputField();
        // The same key that started a talk above now belongs to the focused field.
        input.KeyDown(Key.V);
        room.App.Step(3);
        Assert.False(room.Voice.IsRecording);
        input.KeyUp(Key.V);
        room.App.Step();
    }
}
