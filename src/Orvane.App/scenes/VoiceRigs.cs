using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The venue's voice parts: the talk button (bottom right, above the joystick's row) and the two voice
/// templates that every avatar gets as a child, the local one with the listener that hears the others.
/// </summary>
public static class VoiceRigs
{
    public static void Build(Canvas canvas)
    {
        // Above the Moves button, which holds the corner below it.
        var talk = Ui.Panel(canvas, "PressToTalk", Place.At(new Vector2(1f, 0f), 190, 190, new Vector2(-150, 450)), AppTheme.Violet.WithAlpha(0.85f), 95f);
        talk.RaycastTarget = true;
        var ptt = talk.SceneObject.AddComponent<PressToTalk>();
        var mic = Ui.Image(talk, "Mic", Place.Center(120, 120), IconPainter.Mic, Color.White, preserveAspect: true);
        mic.RaycastTarget = false;
        var blocked = Ui.Image(talk, "Blocked", Place.Center(130, 130), IconPainter.MicBlocked, AppTheme.Glow, preserveAspect: true);
        blocked.RaycastTarget = false;
        var label = Ui.Text(talk, "Hint", "Hold to talk (V)", Place.At(new Vector2(0.5f, 0f), 300, 44, new Vector2(0, -30)), 24f, TextAnchor.MiddleCenter, Color.White);
        label.RaycastTarget = false;
        var button = talk.SceneObject.AddComponent<Button>();
        button.TargetGraphic = talk;
        ptt.button = button;
        ptt.micImage = mic;
        ptt.blockImage = blocked;

        if (Game.ServerAPI is { } presence)
        {
            presence.voicePrefab = Rig("VoiceRemote", local: false);
            presence.voiceLocalPrefab = Rig("VoiceLocal", local: true);
        }
    }

    internal static SceneObject Rig(string name, bool local)
    {
        var rig = World.Current.CreateTemplate(name);
        var source = rig.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        source.MaxDistance = 15f;
        rig.AddComponent<VoiceChatSpeaker>().speaker = source;
        if (local) rig.AddComponent<AudioListener>();
        rig.AddComponent<VoiceIcons>();
        return rig;
    }
}
