using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.venue;

/// <summary>
/// A click in the room: the camera ray through the pointer picks the nearest other avatar (or the name under
/// the pointer) and opens its panel with the friend actions at any range; the actions follow the friend rules;
/// an open panel is drawn over the room's buttons and kept on screen.
/// </summary>
public sealed class AvatarClickTests : IDisposable
{
    readonly AppHarness app = new(loadStartScene: false);
    readonly Camera camera;
    readonly NameLabels names;
    readonly LookArea look;

    public AvatarClickTests()
    {
        // What the venue scene holds around the room: the signed-in user, the dialogs, the view and its layers.
        new SceneObject("FirebaseWrapper").AddComponent<FirebaseWrapper>();
        Dialogs.Build();
        app.SignIn("me", "Zoe");
        NPCs.userFriends = new UserFriendList();
        camera = new SceneObject("VenueCamera").AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.Transform.Position = new Vector3(0f, 1.7f, -6f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var canvas = Ui.Canvas("VenueCanvas", sortOrder: 10);
        var view = Ui.Image(canvas, "LookArea", Place.Fill, color: Color.Clear);
        view.RaycastTarget = true;
        names = Ui.Node(canvas, "NameLabels", Place.Fill).SceneObject.AddComponent<NameLabels>();
        names.viewCamera = camera;
        look = view.SceneObject.AddComponent<LookArea>();
        look.viewCamera = camera;
        look.names = names;
        VoiceIcons.overlay = Ui.Node(canvas, "VoiceIcons", Place.Fill);
        Ui.Button(canvas, "Leave", "Leave", Place.At(new Vector2(1f, 1f), 230, 100, new Vector2(-150, -110)));
        VoiceIcons.raised = Ui.Node(canvas, "RaisedVoiceIcons", Place.Fill);
        Member("me", "Zoe", new Vector3(0f, 0f, -4.5f));
        Member("ben", "Ben", new Vector3(0f, 0f, 0f));
        Member("cyd", "Cyd", new Vector3(0.4f, 0f, 6f)); // partly behind Ben
        Member("dee", "Dee", new Vector3(2.2f, 0f, 1f));
        app.Step(3);
    }

    public void Dispose() => app.Dispose();

    void Member(string id, string name, Vector3 at)
    {
        var avatar = new SceneObject("Avatar " + name);
        avatar.Transform.Position = at;
        var body = new SceneObject("Body").AddComponent<MeshRenderer>();
        body.Mesh = Primitives.Cube(0.6f, 1.8f, 0.4f);
        body.Transform.SetParent(avatar.Transform, keepWorldPose: false);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        SceneObject.Instantiate(VoiceRigs.Rig(id == "me" ? "VoiceLocal" : "VoiceRemote", id == "me"), at, Quaternion.Identity, avatar.Transform);
        var social = avatar.AddComponent<GesturesMP>();
        social.SetPlayerId(id);
        social.SetPlayerName(name);
        Concerts.avatars[id] = new AvatarData { playerId = id, displayName = name };
        Concerts.avatars[id].SetInstance(avatar);
    }

    static VoiceIcons Icons(string id) => Concerts.avatars[id].instance!.GetComponentInChildren<VoiceIcons>()!;

    Vector2 Pixel(Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The middle of the avatar's name on screen: its voice panel's name, else its plain label.</summary>
    Vector2 NameAt(string id)
    {
        if (Icons(id).nameOnlyPanel is { } panel && panel.SceneObject.ActiveInHierarchy) return panel.RectTransform.WorldRect.Center;
        var label = names.Labels[id].Transform.Parent!.SceneObject;
        Assert.True(label.ActiveInHierarchy, id + "'s name is not shown");
        return label.GetComponent<RectTransform>()!.WorldRect.Center;
    }

    void ClickAt(Vector2 pixel)
    {
        app.Host.Input.PointerDown(pixel);
        app.Host.Input.PointerUp(pixel);
        app.Step(3);
    }

    static string? OpenFor => VoiceIcons.Opened is { fullMenuPanel.SceneObject.ActiveInHierarchy: true } icons ? icons.gestures!.playerId : null;

    [Fact]
    public void A_click_opens_the_panel_of_the_nearest_other_avatar_under_it_and_a_click_on_nothing_closes_it()
    {
        Assert.Null(OpenFor); // all of them stand beyond the full panel's range
        ClickAt(Pixel(new Vector3(0.2f, 1f, 0f))); // the ray goes on through Cyd
        Assert.Equal("ben", OpenFor);
        Assert.Equal("Ben", Icons("ben").remoteDisplayName!.Value);

        ClickAt(Pixel(new Vector3(2.2f, 1f, 1f)));
        Assert.Equal("dee", OpenFor); // one at a time
        Assert.False(Icons("ben").fullMenuPanel!.SceneObject.ActiveSelf);

        ClickAt(new Vector2(30f, 900f)); // the ceiling
        Assert.Null(OpenFor);

        ClickAt(Pixel(new Vector3(0f, 0.2f, -4.5f))); // the user's own avatar, with nobody behind that point
        Assert.Null(OpenFor);

        ClickAt(NameAt("cyd")); // behind Ben, but her name is in view
        Assert.Equal("cyd", OpenFor);
        ClickAt(new Vector2(30f, 900f));
        ClickAt(NameAt("ben")); // the name on his voice panel
        Assert.Equal("ben", OpenFor);

        // A drag on the view is a look, not a click.
        var from = Pixel(new Vector3(2.2f, 1f, 1f));
        app.Host.Input.PointerDown(from);
        app.Host.Input.MovePointer(from + new Vector2(60f, 0f));
        app.Host.Input.PointerUp(from + new Vector2(60f, 0f));
        app.Step(4);
        Assert.Equal("ben", OpenFor);

        Concerts.hideDisplayNames = true;
        app.Step(2);
        Assert.Null(OpenFor);
        Concerts.hideDisplayNames = false;
    }

    [Fact]
    public void An_open_panel_is_drawn_over_the_room_s_buttons_and_kept_on_screen_and_goes_with_its_avatar()
    {
        Member("eve", "Eve", new Vector3(1.9f, 0f, 0.5f)); // near the right edge of the view
        app.Step(3);
        var eve = Icons("eve");
        Assert.Same(VoiceIcons.overlay, eve.panel!.Transform.Parent!.SceneObject.GetComponent<RectTransform>());
        ClickAt(NameAt("eve"));
        Assert.Equal("eve", OpenFor);
        Assert.Same(VoiceIcons.raised, eve.panel.Transform.Parent!.SceneObject.GetComponent<RectTransform>());
        var full = eve.fullMenuPanel!.RectTransform.WorldRect;
        Assert.True(full.X >= 0f && full.XMax <= 540f && full.YMax <= 960f, $"the panel {full} leaves the screen");
        Assert.True(full.Y > Pixel(eve.Transform.Position + new Vector3(0f, 1.8f, 0f)).Y, "the panel is not over the head");

        ClickAt(new Vector2(30f, 900f));
        Assert.Same(VoiceIcons.overlay, eve.panel.Transform.Parent!.SceneObject.GetComponent<RectTransform>());
        var panel = eve.panel.SceneObject;
        SceneObject.Destroy(Concerts.avatars["eve"].instance!);
        app.Step(2);
        Assert.False(panel.Exists());
    }

    [Fact]
    public void Add_friend_shows_only_while_an_invitation_may_go_out_and_stays_hidden_once_one_went()
    {
        NPCs.userFriends = new UserFriendList
        {
            friends = [new UserFriendDetails("ben", "Ben")],
            invited = [new UserFriendDetails("dee", "Dee")],
        };
        string State(string id)
        {
            VoiceIcons.CloseOpened();
            app.Step();
            ClickAt(NameAt(id));
            Assert.Equal(id, OpenFor);
            var icons = VoiceIcons.Opened!;
            return (icons.friendImage!.SceneObject.ActiveSelf ? "friend" : "stranger") + " " + (icons.addFriend!.SceneObject.ActiveSelf ? "add" : "noadd");
        }
        Assert.Equal("friend noadd", State("ben"));
        Assert.Equal("stranger noadd", State("dee")); // she invited the user: accept, not invite
        Assert.Equal("stranger add", State("cyd"));

        // A message or a dance to someone who is not a friend: the notice, in place of the panel.
        VoiceIcons.Opened!.messageFriend!.Click();
        app.Step();
        Assert.Null(OpenFor);
        Assert.Equal("To chat you need to invite Cyd to be your friend!", RequestMessage.instance!.header!.Value);
        RequestMessage.instance.Yes();
        Assert.Equal("stranger add", State("cyd"));
        VoiceIcons.Opened!.inviteDance!.Click();
        Assert.Equal("To dance together you need to invite Cyd to be your friend!", RequestMessage.instance!.header!.Value);
        RequestMessage.instance.Yes();

        Assert.Equal("stranger add", State("cyd"));
        VoiceIcons.Opened!.addFriend!.Click();
        Assert.Equal("Would you like to invite Cyd as friend?", RequestMessage.instance.header!.Value);
        RequestMessage.instance.No();
        app.Step();
        Assert.True(VoiceIcons.Opened!.addFriend!.SceneObject.ActiveSelf);
        VoiceIcons.Opened.addFriend.Click();
        RequestMessage.instance.Yes();
        app.Step(2);
        Assert.False(VoiceIcons.Opened!.addFriend!.SceneObject.ActiveSelf);

        // The lists read again do not name Cyd (the invitation waits on her side): the button stays hidden.
        NPCs.userFriends = new UserFriendList { friends = [new UserFriendDetails("ben", "Ben")] };
        Assert.Equal("stranger noadd", State("cyd"));
        NPCs.userFriends = new UserFriendList { rejected = [new UserFriendDetails("dee", "Dee")] };
        Assert.Equal("stranger noadd", State("dee"));
    }
}
