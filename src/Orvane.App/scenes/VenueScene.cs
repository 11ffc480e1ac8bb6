using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The app's venue scene "MVPOrvaneCity", added on top of the concert's remote venue: the follow camera, the
/// avatars' names and actions, the on-screen joystick, the concert's stage screen, the venue chat, the video-call panel and
/// the venue screen's controls (leave, full screen, names, quit). The room's presence is the visit's
/// <see cref="AvatarAWSInterface"/>, which came with the join.
/// </summary>
public static class VenueScene
{
    public static void Register(World world) => world.Scenes.Register(Game.venueScene, Build);

    static void Build()
    {
        // The signed-in user, as in the start scene (the identity client itself outlives both).
        new SceneObject("FirebaseWrapper").AddComponent<FirebaseWrapper>();
        Dialogs.Build();
        new SceneObject("BotsManager").AddComponent<BotsManager>();
        new SceneObject("AvatarSeparation").AddComponent<AvatarSeparation>();

        var cameraObject = new SceneObject("VenueCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.FieldOfView = 55f;
        camera.ClearColor = AppTheme.Night;
        cameraObject.AddComponent<AttachCamera>();
        var follow = cameraObject.AddComponent<FollowCamera>();
        // Until the avatar is placed: over the audience, towards the stage.
        cameraObject.Transform.Position = new Vector3(0f, 3f, 14f);
        cameraObject.Transform.LookAt(new Vector3(0f, 2f, 0f));

        var canvas = Ui.Canvas("VenueCanvas", sortOrder: 10);
        var controls = canvas.SceneObject.AddComponent<VenueControls>();
        controls.followCamera = follow;

        var look = Ui.Image(canvas, "LookArea", Place.Fill, color: Color.Clear);
        look.RaycastTarget = true;

        var labels = Ui.Node(canvas, "NameLabels", Place.Fill);
        var names = labels.SceneObject.AddComponent<NameLabels>();
        names.viewCamera = camera;
        var clicks = look.SceneObject.AddComponent<LookArea>();
        clicks.viewCamera = camera;
        clicks.names = names;
        VoiceIcons.overlay = Ui.Node(canvas, "VoiceIcons", Place.Fill);
        VoiceRigs.Build(canvas);

        controls.joystick = BuildJoystick(canvas);
        VideoChatPanel.Build(canvas, controls.joystick.GetComponent<RectTransform>()!);

        var concert = StageBuilder.Build(canvas);
        MovesPanel.Build(canvas, follow);
        VenueChatPanel.Build(canvas.SortOrder + 1);
        Ui.Button(canvas, "Leave", "Leave", Place.At(new Vector2(1f, 1f), 230, 100, new Vector2(-150, -110)),
            () => concert.LeaveVenue(), color: AppTheme.Glow);
        Ui.Button(canvas, "FullScreen", "Full screen", Place.At(new Vector2(1f, 1f), 230, 100, new Vector2(-150, -230)),
            () => concert.GoFullScreen());
        var namesShown = Ui.Toggle(canvas, "NameLabelsToggle", "Names", Place.At(new Vector2(1f, 1f), 230, 80, new Vector2(-150, -340)),
            isOn: !Concerts.hideDisplayNames);
        namesShown.OnValueChanged.AddListener(concert.ChangeVisibility);
        Ui.Button(canvas, "Quit", "Quit", Place.At(new Vector2(1f, 1f), 230, 100, new Vector2(-150, -450)),
            () => concert.QuitApplication());
        VoiceIcons.raised = Ui.Node(canvas, "RaisedVoiceIcons", Place.Fill);

        SocialScreens.BuildFriendMessage(Ui.Canvas("VenueOverlays", sortOrder: 80));
    }

    static Joystick BuildJoystick(Canvas canvas)
    {
        var ring = Ui.Panel(canvas, "Joystick", Place.At(Vector2.Zero, 300, 300, new Vector2(220, 240)), Color.White.WithAlpha(0.12f), 150f);
        ring.OutlineColor = Color.White.WithAlpha(0.35f);
        ring.OutlineWidth = 3f;
        var knob = Ui.Panel(ring, "Knob", Place.Center(120, 120), AppTheme.Violet.WithAlpha(0.85f), 60f);
        knob.RaycastTarget = false;
        var stick = ring.SceneObject.AddComponent<Joystick>();
        stick.knob = knob.RectTransform;
        return stick;
    }
}
