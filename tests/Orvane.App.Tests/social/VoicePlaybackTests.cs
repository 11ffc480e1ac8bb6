/*
 * Feeds voice messages to an avatar's GesturesMP and checks what its VoiceChatSpeaker plays, then
 * which panels and icons VoiceIcons shows. A talk is a run of messages with indexes from 0,
 * carrying big-endian 16-bit samples, and the message with a non-zero total closes it. Playback
 * starts only as frames are stepped: IsSpeaking turns true and the static PlaybackStarted event
 * hands over the clip. A test therefore has to subscribe before it steps.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.social;

/// <summary>Received talks played at the speaking avatar, one at a time; the icons over the avatars by range.</summary>
public sealed class VoicePlaybackTests : IDisposable
{
    readonly VoiceRoom room = new();

    public void Dispose() => room.Dispose();

    /// <summary>
    /// Without a total the three data values stay zero and the talk remains open; a positive total
    /// makes this the closing message, with one channel at 8000 Hz. A sample of 16384 is written as
    /// the bytes 0x40 and 0x00.
    /// </summary>
    static SendVoiceMessage Message(int index, short[] samples, int total = 0)
    {
        var bytes = samples.SelectMany(s => new[] { (byte)(s >> 8), (byte)s }).ToArray();
        var m = new SendVoiceMessage(index, ["me"]);
        m.SetData(total, total > 0 ? 1 : 0, total > 0 ? 8000 : 0);
        m.SetSamples(bytes);
        return m;
    }

    static short[] Constant(int n, short v) => Enumerable.Repeat(v, n).ToArray();

    (GesturesMP Social, VoiceChatSpeaker Speaker) Friend()
    {
        var social = room.Add("friend", new Vector3(1, 0, 0), friend: true);
        // The speaker is part of the voice rig that VoiceRoom.Add copies under the avatar, hence
        // the search among the children.
        return (social, social.SceneObject.GetComponentInChildren<VoiceChatSpeaker>()!);
    }

    /// <summary>
    /// The returned list starts empty and fills as clips start, so this has to be called before the
    /// frames that start them.
    /// </summary>
    List<AudioClip> Played()
    {
        var played = new List<AudioClip>();
        VoiceChatSpeaker.PlaybackStarted += (_, clip) => played.Add(clip);
        return played;
    }

    static float[] Read(AudioClip clip)
    {
        var v = new float[clip.Frames * clip.Channels];
        clip.GetData(v, 0);
        return v;
    }

    /// <summary>
    /// The lengths are the totals divided by 8000. With 2500 the closing message carries no
    /// samples; with 3000 it adds 500 negative ones, which shows that its own audio is joined at
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(2500, 0.3125f)]
    [InlineData(3000, 0.375f)]
    public void A_closed_talk_plays_as_one_clip_for_its_length(int total, float seconds)
    {
        var (social, speaker) = Friend();
        var played = Played();
        social.VoiceMessageReceived(Message(0, Constant(2500, 16384)));
        social.VoiceMessageReceived(Message(1, Constant(total - 2500, -16384), total));
        Assert.True(room.App.Host.StepUntil(() => social.IsSpeaking, 30));
        var clip = Assert.Single(played);
        Assert.Equal((total, 1, 8000, seconds), (clip.Frames, clip.Channels, clip.Frequency, clip.Length));
        var values = Read(clip);
        // Samples are decoded by dividing by 32767, the same factor used for recording.
        Assert.Equal(16384 / 32767f, values[0], 4);
        Assert.Equal(total > 2500 ? -16384 / 32767f : 16384 / 32767f, values[^1], 4);
        int frames = 0;
        while (social.IsSpeaking) { room.App.Step(); frames++; }
        // At 60 frames a second 0.3125 s is 18.75 frames, cut to 18, so 17 to 19 pass; one frame
        // either way allows for where in a frame the clip starts and ends.
        Assert.InRange(frames, (int)(seconds * 60) - 1, (int)(seconds * 60) + 1);
    }

    /// <summary>A long talk arriving as it is recorded (a few hundred bytes a frame) plays in the frame of its
    /// closing message; one arriving all at once (a stalled frame loop) is decoded a bounded amount a frame.
    /// Either way every sample is played, in order.</summary>
    [Theory]
    [InlineData(5, 266)]
    [InlineData(30, 0)]
    public void A_long_talk_plays_soon_after_its_closing_message_with_every_sample_in_order(int seconds, int bytesPerFrame)
    {
        var (social, speaker) = Friend();
        var played = Played();
        int total = 8000 * seconds;
        // 7919 is odd, so the values go through all 65536 shorts before one repeats, and a lost or
        // swapped sample shows up. The largest product, about 1.9 billion, still fits an int.
        var samples = Enumerable.Range(0, total).Select(i => (short)(i * 7919 % 65536 - 32768)).ToArray();
        var bytes = samples.SelectMany(v => new[] { (byte)(v >> 8), (byte)v }).ToArray();
        // 266 bytes are 133 samples, about what 8000 Hz yields in one frame at 60 a second.
        int chunk = bytesPerFrame > 0 ? bytesPerFrame : Game.voiceFrameSize, index = 0;
        for (int at = 0; at < bytes.Length; at += chunk)
        {
            var m = new SendVoiceMessage(index++, ["me"]);
            // The last piece can be shorter than the chunk: 80000 bytes in steps of 266 leave 200.
            // The full chunk size is passed all the same, and SetSamples stops at the end of the
            // array.
            m.SetSamples(bytes, at, chunk);
            social.VoiceMessageReceived(m);
            // Stepping here lets the speaker decode each piece as it arrives; in the other case
            // everything waits undecoded until the loop below.
            if (bytesPerFrame > 0) room.App.Step();
        }
        var closing = new SendVoiceMessage(index, ["me"]);
        closing.SetData(total, 1, 8000);
        closing.SetSamples([]);
        social.VoiceMessageReceived(closing);

        int frames = 0;
        while (played.Count == 0 && frames < 100) { room.App.Step(); frames++; }
        int undecoded = bytesPerFrame > 0 ? 0 : total;
        // The division rounds up, so a partly filled last frame counts. A talk already decoded has
        // nothing left, and Max gives the one frame that starts it.
        Assert.Equal(Math.Max(1, (undecoded + speaker.samplesPerFrame - 1) / speaker.samplesPerFrame), frames);
        Assert.True(social.IsSpeaking);
        Assert.Equal(samples.Select(v => v / 32767f), Read(Assert.Single(played)));
    }

    [Fact]
    public void A_new_talk_arriving_while_one_is_assembled_plays_after_it_unmixed()
    {
        var (social, _) = Friend();
        var played = Played();
        social.VoiceMessageReceived(Message(0, Constant(7500, 1000), 7500)); // three blocks, three frames
        // One frame decodes only part of the first talk, so the second arrives in the middle of
        // the work.
        room.App.Step();
        social.VoiceMessageReceived(Message(0, Constant(2500, 2000)));
        social.VoiceMessageReceived(Message(1, [], 2500));
        Assert.True(room.App.Host.StepUntil(() => played.Count == 2, 120));
        // Each clip has a single constant value, so one stray sample from the other talk would
        // fail the check.
        Assert.All(Read(played[0]), v => Assert.Equal(1000 / 32767f, v, 5));
        Assert.All(Read(played[1]), v => Assert.Equal(2000 / 32767f, v, 5));
    }

    [Fact]
    public void A_talk_that_never_closes_is_dropped_not_played_in_front_of_the_next()
    {
        var (social, speaker) = Friend();
        var played = Played();
        social.VoiceMessageReceived(Message(0, Constant(2500, 1000)));
        // Waits just past the speaker's timeout, after which the open talk's samples must be gone.
        room.App.Host.StepSeconds(speaker.talkTimeout + 0.1f);
        // This message has index 1, not 0, so it does not announce a new talk; only the timeout
        // can keep the old samples out of the clip.
        social.VoiceMessageReceived(Message(1, Constant(2500, 3000)));
        social.VoiceMessageReceived(Message(2, [], 2500)); // a late rest of a talk: its own bytes only
        Assert.True(room.App.Host.StepUntil(() => played.Count == 1, 60));
        Assert.All(Read(played[0]), v => Assert.Equal(3000 / 32767f, v, 5));

        // A talk cut off and followed at once by a new one (index 0): the new one alone.
        social.VoiceMessageReceived(Message(0, Constant(2500, 1000)));
        // No time passes here, so it is the index 0 that discards the unfinished talk.
        social.VoiceMessageReceived(Message(0, Constant(2500, 2000)));
        social.VoiceMessageReceived(Message(1, [], 2500));
        Assert.True(room.App.Host.StepUntil(() => played.Count == 2, 120));
        Assert.All(Read(played[1]), v => Assert.Equal(2000 / 32767f, v, 5));
    }

    [Fact]
    public void Each_avatar_plays_its_own_talks_though_all_speakers_are_copies_of_one_template()
    {
        var (first, _) = Friend();
        var second = room.Add("second", new Vector3(-1, 0, 0), friend: true);
        var heard = new List<string>();
        // Records the id of the speaker that raised the event, which shows whether a copied rig
        // belongs to its own avatar or still to another.
        VoiceChatSpeaker.PlaybackStarted += (speaker, _) => heard.Add(speaker.PlayerId);
        second.VoiceMessageReceived(Message(0, Constant(2500, 1000), 2500));
        Assert.True(room.App.Host.StepUntil(() => heard.Count == 1, 30));
        // One more frame, in which a second speaker wrongly playing the same talk would show up.
        room.App.Step();
        Assert.Equal(["second"], heard);
        Assert.True(second.IsSpeaking);
        Assert.False(first.IsSpeaking);
    }

    [Fact]
    public void The_voice_is_louder_at_the_listener_the_nearer_the_speaking_avatar()
    {
        var (social, speaker) = Friend();
        var far = room.Add("far", new Vector3(8, 0, 0), friend: true);
        // Both avatars get the same samples, so only the distance, 1 against 8, can make the
        // volumes differ. The talks last a second, long enough for both to be playing at once.
        social.VoiceMessageReceived(Message(0, Constant(8000, 1000), 8000));
        far.VoiceMessageReceived(Message(0, Constant(8000, 1000), 8000));
        Assert.True(room.App.Host.StepUntil(() => social.IsSpeaking && far.IsSpeaking, 60));
        room.App.Step();
        var farSource = far.SceneObject.GetComponentInChildren<AudioSource>()!;
        Assert.True(speaker.speaker!.EffectiveVolume > 2 * farSource.EffectiveVolume,
            $"near {speaker.speaker.EffectiveVolume}, far {farSource.EffectiveVolume}");
    }

    [Fact]
    public void Panels_by_range_and_direction_names_switch_and_the_talking_icons()
    {
        var me = Concerts.avatars["me"].instance!;
        // The local avatar stands at the origin facing along positive Z, so "ahead" is in front of
        // it. At 3 only the name shows; at 2 the full menu takes its place.
        var ahead = room.Add("ahead", new Vector3(0, 0, 3));
        var icons = ahead.SceneObject.GetComponentInChildren<VoiceIcons>()!;
        room.App.Step(2);
        Assert.True(icons.nameOnlyPanel!.SceneObject.ActiveSelf);
        Assert.False(icons.fullMenuPanel!.SceneObject.ActiveSelf);
        Assert.Equal("Name of ahead", icons.nameOnlyDisplayName!.Value);

        ahead.Transform.Position = new Vector3(0, 0, 2);
        room.App.Step();
        Assert.True(icons.fullMenuPanel.SceneObject.ActiveSelf);
        Assert.False(icons.nameOnlyPanel.SceneObject.ActiveSelf);
        // "ahead" was not added as a friend, so the menu offers the add button in place of the
        // friend image.
        Assert.True(icons.addFriend!.SceneObject.ActiveSelf);
        Assert.False(icons.friendImage!.SceneObject.ActiveSelf);

        icons.Close();
        // The avatar has not moved, so without the close being remembered this frame would open
        // the menu again.
        room.App.Step();
        Assert.False(icons.fullMenuPanel.SceneObject.ActiveSelf);

        me.Transform.Rotation = EulerMath.FromEuler(0, 180, 0); // turned away
        room.App.Step();
        Assert.False(icons.fullMenuPanel.SceneObject.ActiveSelf || icons.nameOnlyPanel.SceneObject.ActiveSelf);

        me.Transform.Rotation = EulerMath.FromEuler(0, 0, 0);
        ahead.VoiceMessageReceived(Message(0, Constant(8000, 1000), 8000));
        // Hiding the names must take away both panels but leave the talking icon.
        Concerts.hideDisplayNames = true;
        Assert.True(room.App.Host.StepUntil(() => ahead.IsSpeaking, 30));
        room.App.Step();
        Assert.False(icons.fullMenuPanel.SceneObject.ActiveSelf || icons.nameOnlyPanel.SceneObject.ActiveSelf);
        // The two names read crosswise: recorderSprite shows over a remote avatar whose talk is
        // playing, speakerSprite over the local avatar while it records.
        Assert.True(icons.recorderSprite!.SceneObject.ActiveSelf);
        Assert.False(icons.speakerSprite!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_local_name_shows_for_six_seconds_and_the_recording_icon_while_talking()
    {
        var icons = Concerts.avatars["me"].instance!.GetComponentInChildren<VoiceIcons>()!;
        room.App.Step();
        Assert.True(icons.displayName!.SceneObject.ActiveSelf);
        // VoiceRoom named this avatar "Name of me", so "Zoe" can only come from the sign-in.
        Assert.Equal("Zoe", icons.displayName.Value); // the signed-in user's own name
        room.App.Host.StepSeconds(6.1f);
        Assert.False(icons.displayName.SceneObject.ActiveSelf);

        // Silence is enough, because the icon follows the recording and not the loudness.
        room.Hear(new float[16000], 16000);
        // Without a friend in range Transmit would refuse and no icon would appear.
        room.Add("friend", new Vector3(1, 0, 0), friend: true);
        room.Voice.Transmit(true);
        room.App.Step(2);
        Assert.True(icons.speakerSprite!.SceneObject.ActiveSelf);
        room.Voice.Transmit(false);
        room.App.Step();
        Assert.False(icons.speakerSprite.SceneObject.ActiveSelf);
    }
}
