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
/// call camera card            → the camera shows the counter card (a frame number in 16 black or white cells): @call camera card
/// call state                  → @call state CHANNEL|- UID LABEL | MUTE-TEXT VOLUME  (CHANNEL with spaces as "_")
/// call tiles                  → @call tiles UID@X,Y,WxH;…  (the column's tiles in order)
/// call seen UID               → @call seen UID PICTURES SOUNDS COUNTER  (received so far; COUNTER read off the newest picture, -1 none)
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
            case "camera":
                CounterCard.Plug();
                AutomationHost.Say("call camera card");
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
                var counter = engine?.PictureOf(uid) is { } p ? CounterCard.Read(p) : -1;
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

    /// <summary>The automation's camera picture: the number of the frame in 16 cells (2 rows of 8, most significant
    /// first), white for a one, black for a zero, which survive the call's JPEG coding.</summary>
    static class CounterCard
    {
        const int W = RtcEngine.PictureWidth, H = RtcEngine.PictureHeight;
        static Texture2D? card;
        static int frame;

        public static void Plug()
        {
            card ??= new Texture2D(W, H);
            CallCamera.Source = () =>
            {
                frame++;
                var rgba = card.Rgba;
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                    {
                        // Texture rows run from the bottom; cell row 0 is the top one.
                        int bit = ((H - 1 - y) / (H / 2)) * 8 + x / (W / 8);
                        byte v = ((frame >> (15 - bit)) & 1) != 0 ? (byte)255 : (byte)0;
                        int i = (y * W + x) * 4;
                        rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                        rgba[i + 3] = 255;
                    }
                card.Apply();
                return card;
            };
        }

        /// <summary>The number on a received picture (top row first), sampled at each cell's middle.</summary>
        public static int Read(RtcEngine.Picture p)
        {
            int n = 0;
            for (int bit = 0; bit < 16; bit++)
            {
                int cx = (bit % 8 * 2 + 1) * p.Width / 16, cy = (bit / 8 * 2 + 1) * p.Height / 4;
                n = n << 1 | (p.RgbaTopDown[(cy * p.Width + cx) * 4] > 127 ? 1 : 0);
            }
            return n;
        }
    }
}
