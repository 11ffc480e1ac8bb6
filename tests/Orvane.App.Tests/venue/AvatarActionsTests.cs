using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.venue;

/// <summary>
/// A click in the room: the camera ray through the pointer picks the nearest other avatar and opens its actions
/// (its name opens them too); the actions follow the friend rules; the badge column sits over the head.
/// </summary>
public sealed class AvatarActionsTests : IDisposable
{
    readonly AppHarness app = new(loadStartScene: false);
    readonly Camera camera;
    readonly Canvas canvas;
    readonly NameLabels names;
    readonly AvatarOverlay overlay;

    public AvatarActionsTests()
    {
        // What the venue scene holds besides the room: the signed-in user and the dialogs.
        new SceneObject("FirebaseWrapper").AddComponent<FirebaseWrapper>();
        Dialogs.Build();
        app.SignIn("me", "Zoe");
        camera = new SceneObject("VenueCamera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.7f, -6f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));
        canvas = Ui.Canvas("VenueCanvas", sortOrder: 10);
        var look = Ui.Image(canvas, "LookArea", Place.Fill, color: Color.Clear);
        look.RaycastTarget = true;
        look.SceneObject.AddComponent<LookArea>();
        names = Ui.Node(canvas, "NameLabels", Place.Fill).SceneObject.AddComponent<NameLabels>();
        names.viewCamera = camera;
        overlay = Ui.Node(canvas, "AvatarOverlay", Place.Fill).SceneObject.AddComponent<AvatarOverlay>();
        overlay.viewCamera = camera;
        overlay.names = names;
        Ui.Button(canvas, "Leave", "Leave", Place.At(new Vector2(1f, 1f), 230, 100, new Vector2(-150, -110)));
        overlay.raised = Ui.Node(canvas, "RaisedBadges", Place.Fill);
        Member("me", "Zoe", new Vector3(0f, 0f, -4.5f));
        Member("ben", "Ben", new Vector3(0f, 0f, 0f));
        Member("cyd", "Cyd", new Vector3(0.4f, 0f, 6f)); // partly behind Ben
        Member("dee", "Dee", new Vector3(2.2f, 0f, 1f));
        app.Step(3);
    }

    public void Dispose() => app.Dispose();

    static GesturesMP Member(string id, string name, Vector3 at)
    {
        var avatar = new SceneObject("Avatar " + name);
        avatar.Transform.Position = at;
        var body = new SceneObject("Body").AddComponent<MeshRenderer>();
        body.Mesh = Primitives.Cube(0.6f, 1.8f, 0.4f);
        body.Transform.SetParent(avatar.Transform, keepWorldPose: false);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var social = avatar.AddComponent<GesturesMP>();
        social.SetPlayerId(id);
        social.SetPlayerName(name);
        Concerts.avatars[id] = new AvatarData { playerId = id, displayName = name };
        Concerts.avatars[id].SetInstance(avatar);
        return social;
    }

    Vector2 Pixel(Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    void ClickAt(Vector2 pixel)
    {
        app.Host.Input.PointerDown(pixel);
        app.Host.Input.PointerUp(pixel);
        app.Step(3);
    }

    /// <summary>The middle of the avatar's name label on screen (pixels).</summary>
    Vector2 NameAt(string id)
    {
        var rect = names.LabelRect(id);
        Assert.True(rect is not null, id + "'s name is not shown");
        return rect!.Value.Center * canvas.ScaleFactor;
    }

    static string? ShownFor => AvatarActions.Shown is { IsShown: true } a ? a.gestures!.playerId : null;

    [Fact]
    public void A_click_opens_the_actions_of_the_nearest_other_avatar_under_it_and_a_click_on_nothing_closes_them()
    {
        ClickAt(Pixel(new Vector3(0.2f, 1f, 0f))); // the ray goes on through Cyd
        Assert.Equal("ben", ShownFor);
        Assert.Equal("Ben", AvatarActions.Shown!.displayName!.Value);

        ClickAt(Pixel(new Vector3(2.2f, 1f, 1f)));
        Assert.Equal("dee", ShownFor); // one at a time
        Assert.False(Concerts.avatars["ben"].instance!.GetComponent<AvatarActions>()!.IsShown);

        ClickAt(new Vector2(30f, 900f)); // the ceiling
        Assert.Null(ShownFor);

        ClickAt(Pixel(new Vector3(0f, 0.2f, -4.5f))); // the user's own avatar, with nobody behind that point
        Assert.Null(ShownFor);

        // Cyd stands behind Ben, but her name is in view: a click on it opens her actions.
        ClickAt(NameAt("cyd"));
        Assert.Equal("cyd", ShownFor);

        // A drag on the view is a look, not a click.
        var from = Pixel(new Vector3(0f, 1f, 0f));
        app.Host.Input.PointerDown(from);
        app.Host.Input.MovePointer(from + new Vector2(60f, 0f));
        app.Host.Input.PointerUp(from + new Vector2(60f, 0f));
        app.Step(4);
        Assert.Equal("cyd", ShownFor);
    }

    [Fact]
    public void The_badge_column_stands_over_the_name_with_the_actions_in_it()
    {
        ClickAt(Pixel(new Vector3(0f, 1f, 0f)));
        var badges = Concerts.avatars["ben"].instance!.GetComponent<AvatarBadges>()!;
        var name = names.LabelRect("ben")!.Value;
        var actions = badges.FindSlot(AvatarActions.Slot)!.WorldRect;
        float scale = canvas.ScaleFactor;
        Assert.InRange(actions.Center.X, name.Center.X * scale - 1f, name.Center.X * scale + 1f);
        Assert.True(actions.Y > name.YMax * scale, $"actions {actions} over the name {name}");
        Assert.True(badges.IsSlotShown(AvatarActions.Slot));

        // Open actions are drawn over the room's buttons and kept on screen; closed, the column goes back under them.
        Assert.Same(overlay.raised, badges.Column!.Transform.Parent!.SceneObject.GetComponent<RectTransform>());
        Member("eve", "Eve", new Vector3(1.9f, 0f, 0.5f)); // near the right edge of the view
        app.Step(2);
        ClickAt(NameAt("eve"));
        Assert.Equal("eve", ShownFor);
        var eve = Concerts.avatars["eve"].instance!.GetComponent<AvatarBadges>()!;
        var panel = eve.FindSlot(AvatarActions.Slot)!.WorldRect;
        Assert.True(panel.X >= 0f && panel.XMax <= 540f, $"the actions {panel} leave the screen");
        Assert.NotSame(overlay.raised, badges.Column!.Transform.Parent!.SceneObject.GetComponent<RectTransform>());
        ClickAt(Pixel(new Vector3(0f, 1f, 0f)));

        Concerts.hideDisplayNames = true;
        app.Step(2);
        Assert.Null(ShownFor);
        Assert.Null(names.LabelRect("ben"));
        Concerts.hideDisplayNames = false;

        // The column goes with its avatar.
        var column = badges.Column!.SceneObject;
        SceneObject.Destroy(Concerts.avatars["ben"].instance!);
        app.Step(2);
        Assert.False(column.Exists());
    }

    [Fact]
    public void Add_friend_shows_only_while_an_invitation_may_go_out_and_stays_hidden_once_one_went()
    {
        NPCs.userFriends = new UserFriendList
        {
            friends = [new UserFriendDetails("ben", "Ben")],
            invited = [new UserFriendDetails("dee", "Dee")],
            rejected = [],
        };
        string State(string id)
        {
            AvatarActions.CloseShown();
            app.Step();
            ClickAt(NameAt(id));
            var shown = AvatarActions.Shown!;
            Assert.Equal(id, shown.gestures!.playerId);
            return (shown.friendBadge!.ActiveSelf ? "friend" : "stranger") + " " + (shown.addFriend!.SceneObject.ActiveSelf ? "add" : "noadd");
        }
        Assert.Equal("friend noadd", State("ben"));
        Assert.Equal("stranger noadd", State("dee")); // she invited the user: accept, not invite
        Assert.Equal("stranger add", State("cyd"));

        // A message or a dance to someone who is not a friend: the notice, in place of the actions.
        AvatarActions.Shown!.messageFriend!.Click();
        Assert.Null(ShownFor);
        Assert.Equal("To chat you need to invite Cyd to be your friend!", RequestMessage.instance!.header!.Value);
        RequestMessage.instance.Yes();
        Assert.Equal("stranger add", State("cyd"));
        AvatarActions.Shown!.inviteDance!.Click();
        Assert.Equal("To dance together you need to invite Cyd to be your friend!", RequestMessage.instance!.header!.Value);
        RequestMessage.instance.Yes();
        Assert.Equal("stranger add", State("cyd"));

        AvatarActions.Shown!.addFriend!.Click();
        Assert.Equal("Would you like to invite Cyd as friend?", RequestMessage.instance.header!.Value);
        RequestMessage.instance.No();
        app.Step();
        Assert.True(AvatarActions.Shown!.addFriend!.SceneObject.ActiveSelf);
        AvatarActions.Shown.addFriend.Click();
        RequestMessage.instance.Yes();
        app.Step(2);
        Assert.False(AvatarActions.Shown!.addFriend!.SceneObject.ActiveSelf);

        // The lists read again do not name Cyd (the invitation waits on her side): the button stays hidden.
        NPCs.userFriends = new UserFriendList { friends = [new UserFriendDetails("ben", "Ben")] };
        app.Step(2);
        Assert.Equal("stranger noadd", State("cyd"));

        NPCs.userFriends = new UserFriendList { rejected = [new UserFriendDetails("dee", "Dee")] };
        Assert.Equal("stranger noadd", State("dee"));
    }
}
