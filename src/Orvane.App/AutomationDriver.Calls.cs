using System.Globalization;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The automation's video-call commands:
/// <code>
/// call open | cancel          → the "Video chat" entry opened or closed: @call entry shown|hidden JOIN-SHOWN
/// call name TEXT              → @call name TEXT  (typed into the channel name)
/// call join | leave | mute    → presses Join, Leave call or Mute: @call pressed WHICH
/// call video on|off           → the engine's video switch: @call video on|off
/// call escape                 → an Escape key press: @call escaped
/// call state                  → @call state CHANNEL|- UID LABEL | MUTE-TEXT VOLUME  (CHANNEL with spaces as "_")
/// call tiles                  → @call tiles UID@X,Y,WxH;…  (the column's tiles in order)
/// call seen UID               → @call seen UID PICTURES SOUNDS COUNTER  (received so far; COUNTER: the frame number a picture
///                               camera stamped on the newest picture (see "camera"), -1 none)
/// events: @call-event joined UID | userJoined UID | userOffline UID REASON | videoSize UID W H ROT | left | refused REASON | error TEXT
/// </code>
/// </summary>
sealed partial class AutomationDriver
{
    RtcEngine? tracedEngine;

    bool RunCall(string[] parts, string command)
    {
        if (parts[0] != "call") return false;
        var calls = SceneObject.FindFirst<InteractionHandler>() ?? throw new KeyNotFoundException("no call panel");
        TraceCalls(calls);
        switch (parts[1])
        {
            case "open" or "cancel":
                if (parts[1] == "open") calls.initiateLogIn(); else calls.quitLogin();
                Then(() => { }, () => AutomationHost.Say("call entry " + (calls.inputFieldObject!.ActiveInHierarchy ? "shown " : "hidden ")
                                                         + calls.logInButton!.ActiveInHierarchy));
                break;
            case "name":
                calls._channelName!.Text = command.Split(' ', 3).ElementAtOrDefault(2) ?? "";
                AutomationHost.Say("call name " + calls._channelName.Text);
                break;
            case "join" or "leave" or "mute":
                var which = parts[1] switch { "join" => calls.logInButton, "leave" => calls.leaveButton, _ => calls.muteButton };
                Then(() => Press(which?.GetComponent<Button>()), () => AutomationHost.Say("call pressed " + parts[1]));
                break;
            case "video":
                if (parts[2] == "on") calls.mRtcEngine?.EnableVideo(); else calls.mRtcEngine?.DisableVideo();
                AutomationHost.Say("call video " + parts[2]);
                break;
            case "escape":
                Then(() => AutomationHost.Pointer?.Tap(Key.Escape), () => AutomationHost.Say("call escaped"));
                break;
            case "state":
                var e = calls.mRtcEngine;
                AutomationHost.Say("call state " + (e is { Channel.Length: > 0 } ? e.Channel.Replace(' ', '_') : "-") + " " + (e?.Uid ?? 0) + " "
                                   + calls.channelNameText?.Value + " | " + calls.muteButtonText?.Value + " "
                                   + AutomationHost.F(calls.VidPlayer?.AudioVolume ?? -1f));
                break;
            case "tiles":
                AutomationHost.Say("call tiles " + string.Join(";", calls._userTiles.Where(t => t.Exists()).Select(t =>
                {
                    var r = t.GetComponent<RectTransform>()!;
                    return t.GetComponent<VideoHandler>()!.uid + "@" + AutomationHost.F(r.AnchoredPosition.X) + "," + AutomationHost.F(r.AnchoredPosition.Y + 0f) /* no "-0" */
                           + "," + AutomationHost.F(r.SizeDelta.X) + "x" + AutomationHost.F(r.SizeDelta.Y);
                })));
                break;
            case "seen":
                var uid = uint.Parse(parts[2], CultureInfo.InvariantCulture);
                var engine = calls.mRtcEngine;
                var pictures = engine?.PicturesReceived.GetValueOrDefault(uid) ?? 0;
                var sounds = engine?.SoundReceived.GetValueOrDefault(uid) ?? 0;
                var counter = engine?.PictureOf(uid) is { } p && FrameCounterCode.TryRead(p.RgbaTopDown, p.Width, p.Height, out var number) ? number : -1;
                AutomationHost.Say("call seen " + uid + " " + pictures + " " + sounds + " " + counter);
                break;
            default: return false;
        }
        return true;
    }

    void TraceCalls(InteractionHandler calls)
    {
        if (calls.mRtcEngine is not { } e || ReferenceEquals(e, tracedEngine)) return;
        tracedEngine = e;
        e.Traced += line => AutomationHost.Say("call-event " + line);
    }
}
