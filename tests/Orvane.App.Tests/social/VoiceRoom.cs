using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.social;

/// <summary>
/// The app signed in as "me" with a room of avatars placed by hand, each with its voice rig; the voice service's
/// messages are kept instead of sent, and the microphone hears a recording.
/// </summary>
sealed class VoiceRoom : IDisposable
{
    public AppHarness App { get; } = new();
    public List<SendVoiceMessage> Sent { get; } = new();
    public VoiceChatControl Voice => VoiceChatControl.instance!;

    public VoiceRoom()
    {
        App.StartServices();
        App.SignIn("me", "Zoe");
        Voice.Send = Sent.Add;
        NPCs.userFriends = new UserFriendList();
        VoiceIcons.overlay = Ui.Node(Ui.Canvas("Overlay"), "Icons", Place.Fill);
        new SceneObject("Camera").AddComponent<Camera>().IsMainCamera = true;
        Add("me", Vector3.Zero);
    }

    /// <summary>Hears <paramref name="samples"/> at <paramref name="rate"/> Hz, then silence.</summary>
    public void Hear(float[] samples, int rate) => Microphone.Backend = new ScriptedMicrophone(samples, rate);

    SceneObject? localRig, remoteRig;

    public GesturesMP Add(string id, Vector3 at, bool friend = false, float yaw = 0f)
    {
        var avatar = new SceneObject("Avatar " + id);
        avatar.Transform.SetPositionAndRotation(at, EulerMath.FromEuler(0, yaw, 0));
        // One template of each kind, copied for every avatar, as in the venue.
        var template = id == "me" ? localRig ??= VoiceRigs.Rig("VoiceLocal", local: true) : remoteRig ??= VoiceRigs.Rig("VoiceRemote", local: false);
        var rig = SceneObject.Instantiate(template, at, Quaternion.Identity, avatar.Transform);
        var social = avatar.AddComponent<GesturesMP>();
        social.SetPlayerId(id);
        social.SetPlayerName("Name of " + id);
        var member = new AvatarData { playerId = id, displayName = "Name of " + id };
        member.SetInstance(avatar);
        Concerts.avatars[id] = member;
        if (friend) NPCs.userFriends!.friends.Add(new UserFriendDetails(id, "Name of " + id));
        App.Step();
        return social;
    }

    public string Dialog => RequestMessage.instance is { IsShown: true } d ? d.header?.Value ?? "" : "";

    /// <summary>Holds the talk button for <paramref name="seconds"/> of game time, then lets go and waits for the flush.</summary>
    public void Talk(float seconds, Action? whileHeld = null)
    {
        Voice.Transmit(true);
        App.Host.StepSeconds(seconds);
        whileHeld?.Invoke();
        Voice.Transmit(false);
        App.Host.StepUntil(() => Sent.Count > 0 && Sent[^1].data[0] > 0 || !Voice.IsRecording && Sent.Count == 0, 600);
    }

    public byte[] Bytes => Sent.SelectMany(m => Convert.FromBase64String(m.samples)).ToArray();

    public void Dispose() => App.Dispose();
}
