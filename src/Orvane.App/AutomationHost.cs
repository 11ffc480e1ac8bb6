using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// A line protocol to drive the app from another process (the end-to-end and window tests, the benchmarks):
/// commands on standard input, one per line; what the app sees on standard output as lines starting with "@".
/// The log goes to standard error. <c>--automation</c> drives the windowed app, <c>--automation-headless</c>
/// runs the frame loop without a window.
/// <code>
/// signup NAME                 → @ready PLAYERID  (signed up; user record (or its failure), avatar, clothes and concerts loaded)
/// outfit [MODELID [CLOTHKEY]] → @outfit MODELID-WITH-CLOTHES  (without a model id: the one the user has)
/// buy MOVEID AMOUNT           → @bought MODELID-WITH-CLOTHES  (a move or clothing key bought, the moves reloaded)
/// signout                     → @signedout  (the sign-out button's path)
/// join ROOMID                 → @joined (everyone present is spawned) or @error TEXT
/// place X Z YAW               → @sent X Z YAW  (moves the local avatar there and sends the position)
/// where PLAYERID|me           → @where ID X Y Z YAW, or @where ID none
/// avatars                     → @avatars ID=MODEL|TEMPLATE|HEAD:x,BODY:y,…;…
/// starts CONCERTID SECONDS   → @starts CONCERTID  (the concert's start moved to now + SECONDS, negative: begun)
/// stage                       → @stage started|waiting playing|stopped TIME LENGTH SECONDS-SINCE-START | COUNTDOWN | NOTICE
/// fullscreen on|off           → @fullscreen on|off ORIENTATION
/// bots                        → @bots IN-ROOM DANCING
/// crowd N                     → @crowd N  (every venue's audience, users and bots, is N from the next join on)
/// gesture NAME                → @gesture NAME  (a wave or a dance of the local avatar, as the moves panel sends it)
/// dancing PLAYERID            → @dancing ID DANCEMOVE  (what this app's copy of that avatar dances)
/// invite|dance|message PLAYERID [TEXT] → the avatar's add-friend, dance or message action (a friend's message is
///                               typed into the message dialog and sent: @friendmessage sent | problem TEXT)
/// answer yes|no               → @answered TEXT  (presses a button of the request dialog on screen)
/// pick MOVEID                 → a tap on that move in the moves panel
/// friends                     → @friends FRIEND-IDS  (the friend lists read again from the backend)
/// screen PLAYERID             → @screen ID X Y  (where the avatar's body shows, window pixels from the top left)
/// click PLAYERID              → a click there, through the view's pick, then @actions as below
/// actions                     → @actions ID friend|stranger add|noadd, or @actions none  (the avatar panel opened by a click)
/// act add|message|dance|close → presses that button of the panel opened by a click: @acted WHICH
/// say TEXT                    → types TEXT into the message dialog and presses Send: @friendmessage sent | problem TEXT
/// friendslist                 → @friendslist N NAME:ACTION;…  (the Friends tab opened, once the backend answered)
/// accept ROW                  → presses the row's "Add"; @friendslist … once the list is read again
/// gift ROW 1|2|cancel|AMOUNT|open → "Send Gift" on the row, then a gift button, "No", the amount typed and sent, or
///                               nothing: @gift shown [PROBLEM] | closed
/// balance                     → @balance TOKENS  (read again from the backend)
/// socket TEXT                 → @socket N  (how many texts from the room so far, positions aside, contained TEXT)
/// mic WAVFILE|openal          → @mic DEVICES  (the microphone hears the file from each talk's start, or the machine's device)
/// camera SETTING              → @camera DEVICES  (devices, none, synthetic[:N], picture:PATH, optionally +counter; for cameras
///                                 made later: the booth takes ORVANE_CAMERA at start)
/// selfie open|booth|shutter    → @selfie opened|booth W H|photo W H POINTS  (the face screen, its booth with a live picture, a photo taken)
/// talk down|up                → @talk down|up RECORDING  (presses or lets go of the talk button)
/// voice PLAYERID              → @voice ID speaking|silent icon|noicon  (that avatar's speaker and talking icon here)
/// field PATH                  → @field PATH focused|- SELECTION-START SELECTION-END TEXT  (an input field by path of names)
/// shown PATH                  → @shown PATH yes|no  (yes: active, and the pointer over its middle would reach it)
/// clipboard                   → @clipboard TEXT
/// focus                       → @focus PATH|none  (the control with the keyboard focus, by path of names from its root)
/// sheet [buy|cancel]          → @sheet PRODUCT | PRICE, or @sheet none  (the store's purchase sheet; presses Buy or Cancel)
/// memory                      → @memory …  (managed heap, meshes, textures, GPU uploads; see AutomationMemory)
/// frames                      → @frames FRAMES DRAWN SECONDS MEAN-MS P50-MS P99-MS  (the window's frames since the last ask)
/// chat …, channels, channel … → the venue chat and the channels (see AutomationChat)
/// call …                      → the venue's video call (see AutomationDriver.Calls.cs)
/// choose MODELID             → @chose MODELID  (the stock-avatar choice stepped to MODELID and saved)
/// compose TYPE|NAME,…         → @composed PRICE-TEXT  (taps those tiles in the clothing room)
/// buy-outfit / buy-move MOVEID → the purchase's question (@dialog; answer it), then its @message
/// open choose|clothes|locker|moves|nft|home|myavatar → @opened NAME TITLE   · preview MOVEID → @preview MOVEID
/// look                        → @look MODELID-WITH-CLOTHES OWNED-MOVES  (what this user sends and owns)
/// nfts                        → @nfts NAME=WxH|none;…  (the gallery, once every preview has come)
/// face way rest|tcp|websocket [PORT] → @face way WAY  (the face job's way; the socket ways to the face socket on PORT)
/// face open / photo PNGFILE|sample / points X,Y;…|sample / create → @face opened|photo W H|points N|creating
///                               (the face screen, its current photo, its markers set, "Create Avatar" pressed)
/// face head                   → @face head VERTICES TEXTURE-WxH | none  (the user's generated head)
/// leave / quit
/// start-up: @home (the frame that first showed the home screen is drawn) · @home-filled N (the same, with its N concerts listed)
/// events: @face ready VERTICES WxH (a generated head put on) · @usermessage TEXT (an untitled message shown)
///         · @voice-sent INDEX TOTAL BYTES MS · @voice-played ID FRAMES RATE WAVFILE MS (the clip as played, saved in the data
///         folder; MS: when, in milliseconds of the machine's monotonic clock, the same in every process)
///         @spawned ID MODELID TEMPLATE SLOTS · @venuedata ID=POSITION;… · @checkout ID · @position ID X Z · @gesture-received ID GESTURE · @dialog TEXT
///         · @message TITLE | TEXT  (the standard message dialog)
/// </code>
/// </summary>
public static class AutomationHost
{
    public enum Mode { None, Window, Headless }

    static readonly object output = new();

    /// <summary>The headless host's input: commands click through the same UI dispatch a mouse goes through.</summary>
    internal static ScriptedInput? Pointer { get; private set; }

    /// <summary>Takes the automation switch off the command line.</summary>
    public static Mode TakeOption(ref string[] args)
    {
        var mode = args.Contains("--automation-headless") ? Mode.Headless : args.Contains("--automation") ? Mode.Window : Mode.None;
        args = args.Where(a => a is not ("--automation" or "--automation-headless")).ToArray();
        return mode;
    }

    /// <summary>The app's frame loop without a window, in real time, until "quit" or the input ends.</summary>
    public static int RunHeadless()
    {
        using var host = new HeadlessHost();
        Pointer = host.Input;
        // The window host reads the camera setting itself; a headless app takes it here, before the booth is built.
        if (Environment.GetEnvironmentVariable(DeviceCameras.EnvironmentVariable) is { Length: > 0 } camera)
            DeviceCameras.Backend = DeviceCameras.FromSetting(camera);
        OrvaneApp.Start(host.World);
        Attach();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!HostServices.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.DeltaTime = (float)Math.Clamp(now - last, 1.0 / 240, 0.1);
            last = now;
            host.Step();
            var spare = 1.0 / 60 - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        host.Quit();
        return 0;
    }

    /// <summary>Starts reading commands; call on the frame loop once the start scene is loaded.</summary>
    public static void Attach()
    {
        Log.EchoToConsole = false;
        Log.LineWritten += line => Console.Error.WriteLine(line.Text);
        var driver = new SceneObject("Automation");
        SceneObject.KeepAcrossScenes(driver);
        var d = driver.AddComponent<AutomationDriver>();
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                var command = line.Trim();
                if (command.Length > 0) MainThread.Post(() => d.Run(command));
            }
            MainThread.Post(() => d.Run("quit"));
        }) { IsBackground = true, Name = "Automation input" };
        reader.Start();
    }

    internal static void Say(string line)
    {
        lock (output)
        {
            Console.Out.WriteLine("@" + line);
            Console.Out.Flush();
        }
    }

    internal static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>Runs the automation commands on the frame loop and reports what the room does.</summary>
sealed partial class AutomationDriver : Component
{
    AvatarAWSInterface? presence;
    Routine? waiting;

    protected override void OnCreated() => ManageAWS.WhenUp(this, Report);

    void Report(ManageAWS server)
    {
        server.OnVenueDataReceived.AddListener(this, d =>
            AutomationHost.Say("venuedata " + string.Join(";", (d.avatars ?? new()).Select(a => a.playerId + "=" + a.position))));
        server.OnCheckoutReceived.AddListener(this, ids => { foreach (var id in ids) AutomationHost.Say("checkout " + id); });
        server.OnPositionReceived.AddListener(this, (id, a) =>
        {
            if (a.GetPosition() is { } p) AutomationHost.Say("position " + id + " " + AutomationHost.F(p.posX) + " " + AutomationHost.F(p.posZ));
        });
        server.OnInitialAvatarsLoaded.AddListener(this, () => AutomationHost.Say("joined"));
        server.OnGestureReceived.AddListener(this, (id, g) => { if (!Concerts.IsBot(id)) AutomationHost.Say("gesture-received " + id + " " + g); });
        server.OnMessageReceived.AddListener(this, (id, m) => AutomationHost.Say("chat-received " + id + " " + m));
        // Positions are not kept: ten a second per member would grow the process without end (they are @position lines).
        server.TextReceived += t => { if (!t.Contains("\"action\":\"sendposition\"", StringComparison.Ordinal)) received.Add(t); };
    }

    // The presence component is a scene singleton, replaced with each start scene: follow the current one.
    protected override void OnFrame()
    {
        if (AvatarAWSInterface.instance is { } p && !ReferenceEquals(p, presence) && p.Exists())
        {
            presence = p;
            p.AvatarSpawned += (id, avatar) => AutomationHost.Say("spawned " + id + " " + Concerts.avatars[id].modelId + " " + Describe(avatar));
            p.ReconnectingChanged.AddListener(this, on => AutomationHost.Say(on ? "reconnecting" : "reconnected"));
        }
        HookVoice();
        WatchFace();
        WatchHome();
        if (Log.Lines.Count > 0) WatchErrors();
        WatchDialog();
    }

    int homeShown; // 1: the home screen drawn, 2: drawn with its concerts listed

    void WatchHome()
    {
        if (homeShown == 0 && !ServicesLauncher.covering && MetaGameUI.instance is { IsHomeShown: true })
        {
            homeShown = 1;
            StartRoutine(SayAfterDrawing("home"));
        }
        else if (homeShown == 1 && ConcertsTickets.instance is { venuesList.Count: > 0 } list)
        {
            homeShown = 2;
            StartRoutine(SayAfterDrawing("home-filled " + list.venuesList.Count));
        }
    }

    static IEnumerator SayAfterDrawing(string line)
    {
        yield return WaitEndOfFrame.Instance;
        AutomationHost.Say(line);
    }

    string shownDialog = "", shownMessage = "", shownNote = "";
    readonly List<string> received = new();

    void WatchDialog()
    {
        var dialog = RequestMessage.instance;
        var text = dialog is { IsShown: true } d ? d.header?.Value ?? "" : "";
        if (text != shownDialog)
        {
            shownDialog = text;
            if (text != "") AutomationHost.Say("dialog " + text.Replace('\n', ' '));
        }
        var message = UserMessage.instance is { IsShown: true } m && m.title?.Value is { Length: > 0 } title
            ? title + " | " + (m.message?.Value ?? "").Replace('\n', ' ') : "";
        var note = UserMessage.instance is { IsShown: true } u && u.title?.Value is not { Length: > 0 } ? u.originalMessage : "";
        if (note != shownNote)
        {
            shownNote = note;
            if (note != "") AutomationHost.Say("usermessage " + note.Replace('\n', ' '));
        }
        if (message == shownMessage) return;
        shownMessage = message;
        if (message != "") AutomationHost.Say("message " + message);
    }

    static GesturesMP Avatar(string playerId) =>
        Concerts.avatars[playerId].instance!.GetComponent<GesturesMP>() ?? throw new KeyNotFoundException(playerId);

    int errorsSeen;

    // The connection error reaches the user as a dialog; the automation reports it.
    void WatchErrors()
    {
        var lines = Log.Lines;
        if (lines.Count < errorsSeen) errorsSeen = 0;
        for (; errorsSeen < lines.Count; errorsSeen++)
            if (lines[errorsSeen].Text.StartsWith("Connection error", StringComparison.Ordinal) || lines[errorsSeen].Text.Contains("Retry limit", StringComparison.Ordinal))
                AutomationHost.Say("error " + lines[errorsSeen].Text);
    }

    public void Run(string command)
    {
        var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        try
        {
            switch (parts[0])
            {
                case "signup": SignUp(parts.Length > 1 ? parts[1] : "Guest"); break;
                case "outfit":
                    if (parts.Length > 1) NPCs.playerCharacter = parts[1];
                    if (parts.Length > 2) NPCs.avatarClothItems.SetKey(parts[2]);
                    AutomationHost.Say("outfit " + NPCs.playerCharacterWithClothes);
                    break;
                case "buy":
                    Game.Server!.PurchaseUserMoves(parts[1], (int)Num(parts[2]), bought => Game.Server.ListUserMoves(moves =>
                    {
                        UserManager.instance!.SaveUserMovesList(moves);
                        AutomationHost.Say(bought != "" && !bought.Contains("Error", StringComparison.Ordinal) ? "bought " + NPCs.playerCharacterWithClothes : "error buy: " + bought);
                    }));
                    break;
                case "signout":
                    MetaGameUI.instance!.Logout();
                    AutomationHost.Say("signedout");
                    break;
                case "join": Game.ServerAPI!.JoinVenue(parts[1]); break;
                case "place": Place(Num(parts[1]), Num(parts[2]), Num(parts[3])); break;
                case "where": Where(parts[1] == "me" ? Game.playerId : parts[1]); break;
                case "avatars":
                    AutomationHost.Say("avatars " + string.Join(";", Concerts.avatars.Values.Where(a => a.HasInstance)
                        .Select(a => a.playerId + "=" + a.modelId + "|" + Describe(a.instance!))));
                    break;
                case "starts":
                    Concerts.venues[parts[1]].startTime = AppClock.Now.AddSeconds(Num(parts[2]));
                    AutomationHost.Say("starts " + parts[1]);
                    break;
                case "stage": Stage(); break;
                case "fullscreen":
                    if (parts[1] == "on") ConcertManager.instance!.GoFullScreen();
                    else ConcertManager.instance!.CloseFullScreen();
                    AutomationHost.Say("fullscreen " + (ConcertManager.instance.IsFullScreen ? "on " : "off ") + DeviceScreen.orientation);
                    break;
                case "bots":
                    var inRoom = Concerts.avatars.Values.Where(a => Concerts.IsBot(a.playerId) && a.HasInstance).ToList();
                    int dancing = inRoom.Count(a => a.instance!.GetComponent<GesturesMP>() is { IsDancing: true });
                    AutomationHost.Say("bots " + inRoom.Count + " " + dancing);
                    break;
                case "crowd":
                    int crowd = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    foreach (var key in Concerts.venueMaxBots.Keys.ToList()) Concerts.venueMaxBots[key] = crowd;
                    Concerts.botMaxDefault = crowd;
                    AutomationHost.Say("crowd " + crowd);
                    break;
                case "gesture":
                    Game.ServerAPI!.SendGesture(parts[1]);
                    AutomationHost.Say("gesture " + parts[1]);
                    break;
                case "dancing":
                    AutomationHost.Say("dancing " + parts[1] + " " + (Avatar(parts[1]).playerAnim?.GetInteger("DanceMove") ?? -1));
                    break;
                case "invite": Avatar(parts[1]).Invite(); break;
                case "dance": Avatar(parts[1]).InviteToDance(); break;
                case "message":
                    Avatar(parts[1]).MessageToFriend();
                    if (FriendMessage.instance is { IsShown: true }) Say(string.Join(' ', parts.Skip(2)));
                    break;
                case "screen":
                    var at = BodyOnScreen(parts[1]);
                    AutomationHost.Say("screen " + parts[1] + (at is { } p ? " " + AutomationHost.F(p.X) + " " + AutomationHost.F(HostServices.ScreenSize.Y - p.Y) : " none"));
                    break;
                case "click":
                    if (BodyOnScreen(parts[1]) is not { } body) ReportActions();
                    else Then(() => PressAt(body, () => SceneObject.FindFirst<LookArea>()?.ClickAt(body)), ReportActions);
                    break;
                case "actions": ReportActions(); break;
                case "act":
                    var shownActions = VoiceIcons.Opened ?? throw new KeyNotFoundException("no avatar actions on screen");
                    var pressed = parts[1] switch
                    {
                        "add" => shownActions.addFriend,
                        "message" => shownActions.messageFriend,
                        "dance" => shownActions.inviteDance,
                        _ => shownActions.close,
                    };
                    Then(() => Press(pressed), () => AutomationHost.Say("acted " + parts[1]));
                    break;
                case "say": Say(string.Join(' ', parts.Skip(1))); break;
                case "friendslist": StartRoutine(OpenFriendList()); break;
                case "accept":
                    var listed = FriendsListUI.instance!;
                    var answersBefore = listed.Answers;
                    Press(listed.list!.Rows[int.Parse(parts[1], CultureInfo.InvariantCulture)].Button(0));
                    AfterFriendList(answersBefore);
                    break;
                case "gift": Gift(int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2]); break;
                case "balance":
                    Game.Server!.GetUserTokenBalance(json =>
                    {
                        UserManager.instance!.UpdateUserTokenBalance(json);
                        AutomationHost.Say("balance " + NPCs.userTokenBalance.tokens.ToString(CultureInfo.InvariantCulture));
                    });
                    break;
                case "socket":
                    var needle = string.Join(' ', parts.Skip(1));
                    AutomationHost.Say("socket " + received.Count(t => t.Contains(needle, StringComparison.Ordinal)).ToString(CultureInfo.InvariantCulture));
                    break;
                case "answer":
                    var asked = RequestMessage.instance!.header?.Value ?? "";
                    if (parts[1] == "yes") RequestMessage.instance.Yes();
                    else RequestMessage.instance.No();
                    AutomationHost.Say("answered " + asked.Replace('\n', ' '));
                    break;
                case "pick": GesturesManager.instance!.Gesture(parts[1]); break;
                case "friends":
                    UserManager.instance!.LoadUserFriends(json =>
                    {
                        UserManager.instance.SaveUserFriendList(json);
                        AutomationHost.Say("friends " + string.Join(",", NPCs.userFriends?.friends.Select(f => f.playerId) ?? []));
                    });
                    break;
                case "chat" or "channels" or "channel": AutomationChat.Run(this, parts, command); break;
                case "mic": UseMicrophone(string.Join(' ', parts.Skip(1))); break;
                case "camera": UseCamera(string.Join(' ', parts.Skip(1))); break;
                case "talk": Talk(parts[1] == "down"); break;
                case "voice":
                    var heard = Avatar(parts[1]);
                    var icon = heard.SceneObject.GetComponentInChildren<VoiceIcons>()?.recorderSprite is { } r && r.SceneObject.ActiveInHierarchy;
                    AutomationHost.Say("voice " + parts[1] + (heard.IsSpeaking ? " speaking" : " silent") + (icon ? " icon" : " noicon"));
                    break;
                case "field":
                    var field = ByPath(parts[1])?.GetComponent<Orvane.Engine.UI.InputField>()
                                ?? throw new KeyNotFoundException(parts[1]);
                    AutomationHost.Say("field " + parts[1] + " " + (field.IsFocused ? "focused " : "- ") + field.SelectionStart + " "
                                       + field.SelectionEnd + " " + field.Text);
                    break;
                case "shown":
                    AutomationHost.Say("shown " + parts[1] + (ByPath(parts[1]) is { ActiveInHierarchy: true } shown && Reachable(shown) ? " yes" : " no"));
                    break;
                case "clipboard": AutomationHost.Say("clipboard " + Clipboard.GetText()); break;
                case "focus":
                    var selected = World.Current.GetSystem<Orvane.Engine.UI.UiSystem>()?.Selected;
                    AutomationHost.Say("focus " + (selected is null ? "none" : PathOf(selected.SceneObject)));
                    break;
                case "sheet":
                    var sheet = StorePurchaseSheet.instance;
                    if (sheet is not { IsShown: true }) { AutomationHost.Say("sheet none"); break; }
                    AutomationHost.Say("sheet " + sheet.ProductText + " | " + sheet.PriceText);
                    if (parts.Length > 1) (parts[1] == "buy" ? sheet.buyButton : sheet.cancelButton)?.Click();
                    break;
                case "frames":
                    var f = HostServices.Frames.Summary();
                    HostServices.Frames.Reset();
                    AutomationHost.Say("frames " + f.Frames + " " + f.Drawn + " " + AutomationHost.F((float)f.Seconds) + " " + AutomationHost.F((float)f.MeanMs)
                                       + " " + AutomationHost.F((float)f.P50Ms) + " " + AutomationHost.F((float)f.P99Ms));
                    break;
                case "memory": AutomationHost.Say(AutomationMemory.Report()); break;
                case "leave": Game.ServerAPI?.LeaveVenue(); break;
                case "quit": HostServices.RequestQuit(); break;
                default:
                    if (!RunWardrobe(parts) && !RunFace(parts) && !RunCall(parts, command) && !RunSelfie(parts)) AutomationHost.Say("unknown " + parts[0]);
                    break;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or FormatException or NullReferenceException or KeyNotFoundException)
        {
            AutomationHost.Say("bad " + command + " (" + e.Message + ")");
        }
    }

    // ---- clicks: through the UI's pointer dispatch when headless, as a mouse would ----

    /// <summary>The middle of the avatar's body on screen (pixels, y up); null when it is not in front of the camera.</summary>
    static Vector2? BodyOnScreen(string playerId)
    {
        var avatar = Concerts.avatars[playerId].instance ?? throw new KeyNotFoundException(playerId);
        if (SceneObject.FindFirst<LookArea>()?.viewCamera is not { } cam) return null;
        var p = cam.WorldToScreenPoint(avatar.Transform.Position + new Vector3(0f, 1f, 0f));
        return p.Z > cam.NearClip ? new Vector2(p.X, p.Y) : null;
    }

    static void PressAt(Vector2 at, Action withoutPointer)
    {
        if (AutomationHost.Pointer is { } input)
        {
            input.PointerDown(at);
            input.PointerUp(at);
        }
        else withoutPointer();
    }

    static void Press(Button? button)
    {
        if (button is null || !button.SceneObject.ActiveInHierarchy) throw new KeyNotFoundException("button not on screen");
        PressAt(button.GetComponent<RectTransform>()!.WorldRect.Center, button.Click);
    }

    /// <summary>Runs <paramref name="then"/> once the clicks queued by <paramref name="action"/> have been delivered.</summary>
    void Then(Action action, Action then)
    {
        action();
        StartRoutine(AfterInput(then));
    }

    System.Collections.IEnumerator AfterInput(Action then)
    {
        while (AutomationHost.Pointer is { HasPending: true }) yield return null;
        yield return null;
        then();
    }

    static void ReportActions()
    {
        if (VoiceIcons.Opened is not { gestures: { } g } shown || shown.fullMenuPanel?.SceneObject.ActiveInHierarchy != true)
        {
            AutomationHost.Say("actions none");
            return;
        }
        AutomationHost.Say("actions " + g.playerId + (g.IsFriend ? " friend" : " stranger") + (shown.addFriend?.SceneObject.ActiveSelf == true ? " add" : " noadd"));
    }

    void Say(string text)
    {
        var dialog = FriendMessage.instance ?? throw new KeyNotFoundException("no message dialog");
        dialog.input!.Text = text;
        Then(() => Press(dialog.SceneObject.Transform.FindDeep("Send")!.SceneObject.GetComponent<Button>()), () =>
            AutomationHost.Say("friendmessage " + (dialog.IsShown ? "problem " + dialog.problem?.Value : "sent")));
    }

    void AfterFriendList(int answersBefore) => StartRoutine(WaitFriendList(answersBefore));

    /// <summary>The Friends tab of the start scene, once it is back from a room.</summary>
    System.Collections.IEnumerator OpenFriendList()
    {
        var scenes = World.Current.Scenes;
        var until = Time.RealtimeSinceStartup + 30f;
        while ((scenes.IsLoading || scenes.GetLoaded(Game.venueScene) is not null || !FriendsListUI.instance.Exists() || !MetaGameUI.instance.Exists())
               && Time.RealtimeSinceStartup < until)
            yield return null;
        var answers = FriendsListUI.instance?.Answers ?? 0;
        MetaGameUI.instance?.ShowFriendsList();
        yield return WaitFriendList(answers);
    }

    System.Collections.IEnumerator WaitFriendList(int answersBefore)
    {
        var until = Time.RealtimeSinceStartup + 30f;
        while ((FriendsListUI.instance?.Answers ?? 0) <= answersBefore)
        {
            if (Time.RealtimeSinceStartup > until)
            {
                AutomationHost.Say("error no friend list");
                yield break;
            }
            yield return null;
        }
        var rows = FriendsListUI.instance!.list?.Rows ?? [];
        AutomationHost.Say("friendslist " + rows.Count + " " + string.Join(";", rows.Select(r => r.Text(0).Value + ":" + r.Text(1).Value)));
    }

    void Gift(int row, string choice)
    {
        var dialog = GiftMessage.instance!;
        Then(() => Press(FriendsListUI.instance!.list!.Rows[row].Button(0)), () =>
        {
            if (!dialog.IsShown)
            {
                AutomationHost.Say("gift closed");
                return;
            }
            if (choice == "open")
            {
                AutomationHost.Say("gift shown");
                return;
            }
            string button = choice switch { "1" => "Gift1", "2" => "Gift2", "cancel" => "No", _ => "SendAmount" };
            if (button == "SendAmount") dialog.amount!.Text = choice;
            Then(() => Press(dialog.SceneObject.Transform.FindDeep(button)!.SceneObject.GetComponent<Button>()), () =>
                AutomationHost.Say("gift " + (dialog.IsShown ? "shown " + dialog.problem?.Value : "closed")));
        });
    }

    bool voiceHooked;

    static void UseMicrophone(string what)
    {
        Microphone.Backend = what == "openal" ? Microphone.OpenDevices() : ScriptedMicrophone.FromWav(what);
        AutomationHost.Say("mic " + string.Join(",", Microphone.Devices));
    }

    static void UseCamera(string setting)
    {
        DeviceCameras.Backend = DeviceCameras.FromSetting(setting);
        AutomationHost.Say("camera " + string.Join(",", DeviceCameras.Devices.Select(d => d.Name)));
    }

    void HookVoice()
    {
        if (!voiceHooked && VoiceChatControl.instance is { } voice && voice.Exists())
        {
            voiceHooked = true;
            var send = voice.Send;
            voice.Send = m =>
            {
                send(m);
                AutomationHost.Say("voice-sent " + m.index + " " + m.data[0] + " " + Convert.FromBase64String(m.samples).Length + " " + MonotonicMs());
            };
            int played = 0;
            VoiceChatSpeaker.PlaybackStarted += (speaker, clip) =>
            {
                var at = MonotonicMs();
                var samples = new float[clip.Frames * clip.Channels];
                clip.GetData(samples, 0);
                var path = Path.Combine(AppPaths.DataFolder, "voice-" + ++played + ".wav");
                File.WriteAllBytes(path, WavFile.Write(samples, clip.Frequency));
                AutomationHost.Say("voice-played " + speaker.PlayerId + " " + clip.Frames + " " + clip.Frequency + " " + path + " " + at);
            };
        }
    }

    // The stopwatch reads the system's monotonic clock, so times from several processes on one machine compare.
    static string MonotonicMs() => (Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency).ToString("0.###", CultureInfo.InvariantCulture);

    static void Talk(bool down)
    {
        var button = SceneObject.FindFirst<PressToTalk>();
        if (button is null)
        {
            AutomationHost.Say("error no talk button");
            return;
        }
        if (down) button.Press();
        else button.Release();
        AutomationHost.Say("talk " + (down ? "down " : "up ") + (VoiceChatControl.instance?.IsRecording ?? false));
    }

    static void Stage()
    {
        if (ConcertManager.instance is not { } stage || stage.Player is not { } player)
        {
            AutomationHost.Say("stage none");
            return;
        }
        var since = (AppClock.Now - stage.concertStart).TotalSeconds;
        string Flat(string? text) => (text ?? "").Replace('\n', ' ');
        AutomationHost.Say("stage " + (stage.concertStarted ? "started " : "waiting ") + (player.IsPlaying ? "playing " : "stopped ")
                           + AutomationHost.F((float)player.Time) + " " + AutomationHost.F((float)player.Length) + " " + AutomationHost.F((float)since)
                           + " | " + Flat(stage.countDown?.Value) + " | " + (stage.stageNotice is { } n && n.SceneObject.ActiveSelf ? Flat(n.Value) : ""));
    }

    /// <summary>Nothing covers the middle of a UI element (a cover screen, a dialog): a click there reaches it or its children.</summary>
    static bool Reachable(SceneObject o)
    {
        if (o.GetComponent<Orvane.Engine.UI.RectTransform>() is not { } rt) return true;
        var hit = World.Current.GetSystem<Orvane.Engine.UI.UiSystem>()?.Raycast(rt.WorldRect.Center)?.Transform;
        for (; hit is not null; hit = hit.Parent)
            if (hit.SceneObject == o) return true;
        return false;
    }

    static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }

    /// <summary>An object by a path of names: the first found anywhere (shown or not), then children.</summary>
    static SceneObject? ByPath(string path)
    {
        var names = path.Split('/');
        var t = SceneObject.Find(names[0], includeInactive: true)?.Transform;
        foreach (var name in names.Skip(1)) t = t?.Children.FirstOrDefault(c => c.SceneObject.Name == name);
        return t?.SceneObject;
    }

    static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    void SignUp(string name)
    {
        var client = IdentityClient.DefaultInstance;
        var email = "auto-" + Guid.NewGuid().ToString("N")[..12] + "@example.test";
        var password = Guid.NewGuid().ToString("N");
        // After a sign-out the entry into the app is armed again, as the chooser's sign-in buttons do.
        Game.authentication?.ArmEntry();
        var signUp = client.SignUpAsync(email, password, name);
        StopRoutine(waiting);
        waiting = StartRoutine(WaitReady(signUp));
    }

    System.Collections.IEnumerator WaitReady(Task<IdentityOutcome> signUp)
    {
        yield return signUp;
        if (!signUp.Result.Succeeded)
        {
            AutomationHost.Say("error sign-up: " + signUp.Result.Message);
            yield break;
        }
        var until = Time.RealtimeSinceStartup + 60f;
        while (NotReady() is { Length: > 0 } missing)
        {
            if (Time.RealtimeSinceStartup > until)
            {
                AutomationHost.Say("error not ready: " + missing);
                yield break;
            }
            yield return new WaitSeconds(0.1f);
        }
        AvatarAnimations.EnsureLoading();
        AutomationHost.Say("ready " + Game.playerId);
    }

    // What the signed-up user still waits for. The avatar loads once the record is in, or has failed; a record
    // still there must be this user's.
    static string NotReady() => string.Join(", ", new (bool Done, string What)[]
    {
        (UserManager.instance is { avatarLoadingDone: true }, "avatar"), (NPCs.userData is null || NPCs.userData.playerId == Game.playerId, "record"),
        (NPCs.NPCsUserMovesLoaded, "moves"), (Concerts.venues.Count > 0, "concerts"), (NPCs.bodyClothes.Count > 0 && NPCs.shoesClothes.Count > 0, "clothes"),
        (Game.RemoteAssets?.AvatarCatalog is not null, "catalog"),
    }.Where(c => !c.Done).Select(c => c.What));

    static void Place(float x, float z, float yaw)
    {
        if (Concerts.LocalPlayerAvatar is not { } me)
        {
            AutomationHost.Say("error no avatar");
            return;
        }
        me.Transform.SetPositionAndRotation(new Vector3(x, me.Transform.Position.Y, z), EulerMath.FromEuler(0, yaw, 0));
        Game.ServerAPI?.SendPosition(me.Transform);
        AutomationHost.Say("sent " + AutomationHost.F(x) + " " + AutomationHost.F(z) + " " + AutomationHost.F(yaw));
    }

    static void Where(string id)
    {
        if (!Concerts.avatars.TryGetValue(id, out var member) || member.instance is not { IsDestroyed: false } avatar)
        {
            AutomationHost.Say("where " + id + " none");
            return;
        }
        var p = avatar.Transform.Position;
        AutomationHost.Say("where " + id + " " + AutomationHost.F(p.X) + " " + AutomationHost.F(p.Y) + " " + AutomationHost.F(p.Z) + " "
                           + AutomationHost.F(avatar.Transform.EulerAngles.Y));
    }

    /// <summary>The template the avatar was copied from and the piece worn in each clothing slot.</summary>
    static string Describe(SceneObject avatar)
    {
        static string Plain(string name) => name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^"(Clone)".Length] : name;
        var slots = avatar.Transform.Children.Where(c => c.SceneObject.Name is "HEAD" or "BODY" or "LEGS" or "SHOES")
            .Select(c => c.SceneObject.Name + ":" + (c.ChildCount > 0 ? Plain(c.GetChild(0).SceneObject.Name) : "-"));
        var face = avatar.GetComponentsInChildren<MeshRenderer>(true).FirstOrDefault(r => r.SceneObject.Name.StartsWith(TesselUtils.importedObjectName, StringComparison.Ordinal));
        return Plain(avatar.Name) + " " + string.Join(",", slots) + (face is null ? "" : " face:" + (face.Mesh?.VertexCount ?? 0) + ":" + (face.SceneObject.ActiveInHierarchy ? "shown" : "hidden"));
    }
}
