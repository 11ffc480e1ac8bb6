/*
 * Covers the room's view rules on two levels. LabelLook, AvatarSeparation.Offsets and ArrivalSpots
 * are called directly with numbers, while NameLabels, FollowCamera and the AvatarSeparation
 * component run in a stepped app. Member puts avatars into the static Concerts.avatars table, and
 * the component tests place them there before they step and read the outcome. The signed-in id is
 * "me", so the member with that id is the user's own avatar.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;
using Body = Orvane.App.AvatarSeparation.Body;

namespace Orvane.App.Tests.venue;

/// <summary>
/// What the user sees of the room: name labels by distance, the follow camera against walls and avatars,
/// avatars keeping apart, and where an arriving user stands.
/// </summary>
public sealed class RoomViewTests : IDisposable
{
    readonly AppHarness app = new();

    public RoomViewTests()
    {
        app.StartServices();
        app.SignIn("me", "Zoe");
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Creates the avatar directly, without a room message or a spawn, so it is in place as soon as
    /// this returns. The instance and the table entry belong together: the object alone would not
    /// be listed as a member of the room.
    /// </summary>
    static SceneObject Member(string id, Vector3 at, float yaw = 0f)
    {
        var o = new SceneObject("Avatar " + id);
        o.Transform.Position = at;
        o.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
        o.AddComponent<CharacterMotor>();
        Concerts.avatars[id] = new AvatarData { playerId = id, displayName = "Name " + id, instance = o };
        return o;
    }

    // ---- name labels ----

    [Theory]
    [InlineData(-2f, 3f, false, 0f, 0f)]    // behind the camera
    [InlineData(0.8f, 0.8f, false, 0f, 0f)] // right in front of the lens
    [InlineData(3f, 3f, true, 1f, 1f)]      // close: full size
    [InlineData(6f, 6f, true, 1f, 1f)]
    [InlineData(10f, 10f, true, 0.6f, 0.867f)]
    [InlineData(20f, 20f, true, 0.6f, 0.533f)] // smallest size, fainter
    [InlineData(24f, 24f, true, 0.6f, 0.4f)]
    [InlineData(25f, 25f, false, 0f, 0f)]   // out of range
    public void A_label_shrinks_and_fades_with_distance_and_hides_behind_the_camera_and_out_of_range(
        float depth, float distance, bool visible, float scale, float alpha)
    {
        // Depth and distance are separate inputs because a member behind the camera can be near:
        // depth -2 at distance 3 is hidden. The alpha rows fit 1 - (distance - 6) / 30, so 10
        // gives 0.867 and 24 gives 0.4, while the scale has already reached its lowest value of
        // 0.6 at 10.
        var look = LabelLook.At(depth, distance);
        Assert.Equal(visible, look.Visible);
        Assert.Equal(scale, look.Scale, 2);
        Assert.Equal(alpha, look.Alpha, 2);
    }

    [Fact]
    public void Labels_sit_on_dark_backings_the_own_one_is_hidden_and_one_hiding_a_nearer_label_steps_aside()
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 1.6f, -4f);
        var canvas = Ui.Canvas("VenueCanvas");
        var labels = Ui.Node(canvas, "NameLabels", Place.Fill).SceneObject.AddComponent<NameLabels>();
        labels.viewCamera = camera;
        Member("me", new Vector3(0, 0, 0));
        Member("near", new Vector3(1.5f, 0, 2f));
        Member("far", new Vector3(3.5f, 0, 12f));
        Member("behind", new Vector3(0, 0, -8f));
        // Exactly behind "near", as seen from the camera: its label would land on the nearer one.
        var eye = cameraObject.Transform.Position;
        // Labels hang at head height, so the line of sight is drawn to the head and not to the
        // member's position on the floor.
        var nearHead = new Vector3(1.5f, labels.headHeight, 2f);
        // Stretching the line from the eye to the near head by 1.6 keeps the direction, so both
        // heads project to the same screen point. The z value becomes -4 + 6 × 1.6 = 5.6. Taking
        // off the head height turns the head point into the position of the feet.
        Member("covered", eye + (nearHead - eye) * 1.6f - new Vector3(0, labels.headHeight, 0));
        app.Step(2);

        // Hidden members still need an entry in Labels, since the lookup would fail without one.
        // What is switched off is the parent, the backing, so the label's visibility is read from
        // there.
        bool Shown(string id) => labels.Labels[id].SceneObject.Transform.Parent!.SceneObject.ActiveInHierarchy;
        Assert.False(Shown("me"));
        Assert.True(Shown("near"));
        Assert.True(Shown("far"));
        Assert.False(Shown("behind"));
        Assert.False(Shown("covered"));

        var near = labels.Labels["near"];
        var far = labels.Labels["far"];
        Assert.Equal("Name near", near.Value);
        var backing = near.SceneObject.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        // Dark means more than half opaque, with the three colour channels averaging below 0.3.
        Assert.True(backing.Color.A > 0.5f && backing.Color.R + backing.Color.G + backing.Color.B < 0.9f, "the backing is not dark");
        Assert.True(far.FontSize < near.FontSize, "the farther name is not smaller");
        Assert.True(far.SceneObject.Transform.Parent!.SceneObject.GetComponent<CanvasGroup>()!.Alpha
                    < near.SceneObject.Transform.Parent!.SceneObject.GetComponent<CanvasGroup>()!.Alpha, "the farther name is not fainter");
        // The nearer label is drawn over the farther one.
        Assert.True(near.SceneObject.Transform.Parent!.GetSiblingIndex() > far.SceneObject.Transform.Parent!.GetSiblingIndex());
        // Above the head: the label's foot is at the projected head point.
        var head = camera.WorldToScreenPoint(nearHead);
        var rect = backing.RectTransform.WorldRect;
        Assert.Equal(head.Y, rect.Y, 1);
        Assert.Equal(head.X, rect.X + rect.Width / 2f, 1);
    }

    // ---- the follow camera ----

    (FollowCamera Follow, SceneObject Me) Camera()
    {
        var me = Member("me", Vector3.Zero, yaw: 0f); // faces +z: the camera stands at -z behind it
        var follow = new SceneObject("VenueCamera").AddComponent<FollowCamera>();
        follow.SceneObject.AddComponent<Camera>();
        app.Step();
        // Follow comes after a first step, and the tests step again before they measure, so the
        // camera has had a frame to take its place behind the target.
        follow.Follow(me.Transform);
        return (follow, me);
    }

    /// <summary>
    /// Works only because the user stands at the origin facing +z: the distance behind is then just
    /// the negated z. Sideways and vertical offsets are ignored.
    /// </summary>
    static float Behind(FollowCamera follow) => -follow.Transform.Position.Z;

    [Fact]
    public void The_camera_pulls_in_before_a_wall_and_an_avatar_behind_the_user_and_eases_back_out()
    {
        var (follow, _) = Camera();
        app.Step(5);
        // The unobstructed distance is kept as the mark that the camera has to come back to once
        // the wall is gone.
        float free = Behind(follow);
        Assert.InRange(free, 4f, 4.3f);

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2f, -2.5f);
        // The wall is 0.4 thick and centred at z = -2.5, which puts its near face at -2.3. It gets
        // a rendered mesh and nothing else, so the camera has to react to that.
        wall.AddComponent<MeshRenderer>().Mesh = Primitives.Cube(10f, 4f, 0.4f);
        app.Step();
        // At once, not over several frames: the wall's near face is at 2.3 m.
        Assert.InRange(Behind(follow), follow.nearest, 2.3f - follow.clearance + 0.05f);

        SceneObject.Destroy(wall);
        // Moving back out is gradual, unlike pulling in, so it gets 120 frames before the distance
        // is compared with the free one.
        app.Step(120);
        Assert.InRange(Behind(follow), free - 0.05f, free + 0.05f);

        Member("friend", new Vector3(0, 0, -1.6f));
        app.Step();
        // An avatar counts as a round body: its radius comes off the 1.6 to its centre before the
        // clearance does. The 0.05 is tolerance.
        Assert.InRange(Behind(follow), follow.nearest, 1.6f - follow.avatarRadius - follow.clearance + 0.05f);
    }

    // ---- keeping apart ----

    [Fact]
    public void Separation_depends_only_on_positions_and_ids_and_bots_give_way_to_the_user()
    {
        var a = new Body("alice", new Vector3(0, 0, 0));
        var b = new Body("bob", new Vector3(0.2f, 0, 0));
        var c = new Body("carol", new Vector3(5, 0, 5));
        var one = AvatarSeparation.Offsets([a, b, c], 0.32f, 0.9f, 0.35f);
        // Offsets come back in the order of the input. With the list reversed, alice moves from
        // index 0 to index 2 and bob stays at 1, so equal values there show that the order of the
        // list has no influence.
        var other = AvatarSeparation.Offsets([c, b, a], 0.32f, 0.9f, 0.35f);
        Assert.Equal(one[0], other[2]);
        Assert.Equal(one[1], other[1]);
        // Carol is too far from the other two to be pushed, and her offset is exactly zero.
        Assert.Equal(Vector3.Zero, one[2]);
        Assert.True(one[0].X < 0 && one[1].X > 0 && MathF.Abs(one[0].X + one[1].X) < 1e-6f, "not split evenly apart");

        // Two on the very same spot still part, the same way whatever the order.
        var x = new Body("x", new Vector3(1, 0, 1));
        // With equal positions there is no direction between the two, so only their ids can decide
        // who goes which way.
        var y = new Body("y", new Vector3(1, 0, 1));
        var first = AvatarSeparation.Offsets([x, y], 0.32f, 0.9f, 0.35f);
        var second = AvatarSeparation.Offsets([y, x], 0.32f, 0.9f, 0.35f);
        Assert.NotEqual(Vector3.Zero, first[0]);
        Assert.Equal(first[0], second[1]);

        // A bot a metre from the user moves away; the user does not.
        var me = new Body("me", Vector3.Zero, IsSelf: true);
        var bot = new Body("Bot_1", new Vector3(1f, 0, 0), IsBot: true);
        var moves = AvatarSeparation.Offsets([me, bot], 0.32f, 0.9f, 0.35f);
        // The user's offset is exactly zero, so the bot makes the whole move instead of the even
        // split that alice and bob get.
        Assert.Equal(Vector3.Zero, moves[0]);
        Assert.True(moves[1].X > 0f);
    }

    [Fact]
    public void Two_avatars_walking_into_each_other_stay_apart()
    {
        // The component has to be in the scene for the separation to run as the app steps; nothing
        // here calls it directly.
        new SceneObject("AvatarSeparation").AddComponent<AvatarSeparation>();
        var me = Member("me", new Vector3(-2, 0, 0), yaw: 90f);
        var other = Member("other", new Vector3(2, 0, 0), yaw: -90f);
        // Both get the same Move arguments but face opposite ways, yaw 90 towards +x and -90
        // towards -x, so they close in from 4 apart. The input is given again before each step to
        // keep them pressing against each other after they meet.
        for (int i = 0; i < 240; i++)
        {
            me.GetComponent<CharacterMotor>()!.Move(1f, 0f, 0f);
            other.GetComponent<CharacterMotor>()!.Move(1f, 0f, 0f);
            app.Step();
        }
        // Distance alone would also be large after they had passed through each other, so their
        // order along x is checked first.
        Assert.True(me.Transform.Position.X < other.Transform.Position.X, "they walked through each other");
        Assert.True(Vector3.Distance(me.Transform.Position, other.Transform.Position) > 0.4f);
    }

    // ---- arriving ----

    [Fact]
    public void An_arrival_stands_clear_of_a_crowd_facing_the_screen_and_two_arrivals_do_not_share_a_spot()
    {
        var box = new Bounds(new Vector3(0, 0, 4), new Vector3(15, 0, 8));
        var screen = new Vector3(0, 6, -14);
        // The fixed seed makes the crowd and the choices repeatable. Crowd and Choose draw from
        // the same generator, so an added or removed draw shifts the later ones.
        var random = new Random(7);
        // x runs from -15 to 15 and z from -4 to 12. ToList is needed: a lazy sequence would draw
        // new positions on each pass, and the clearance check below would measure a different
        // crowd from the one Choose saw.
        var crowd = Enumerable.Range(0, 43).Select(_ => new Vector3(random.NextSingle() * 30 - 15, 0, random.NextSingle() * 16 - 4)).ToList();
        var (spot, yaw) = ArrivalSpots.Choose(box, screen, crowd, () => random.NextSingle());

        Assert.True(box.Contains(spot), $"{spot} is outside the box");
        Assert.True(crowd.Min(p => Vector3.Distance(p, spot)) >= 1.2f, "the arrival stands in someone");
        var facing = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, yaw, 0));
        // The screen hangs at height 6, and yaw turns only about the vertical axis, so the height
        // is dropped before comparing. A dot product above 0.999 allows an error of about 2.5
        // degrees.
        var toScreen = Vector3.Normalize((screen - spot) with { Y = 0 });
        Assert.True(Vector3.Dot(facing, toScreen) > 0.999f, $"yaw {yaw} does not face the screen");
        // Not off at the side of the box, where the screen is seen edge-on.
        Assert.InRange(spot.X, -8f, 8f);

        // Two users arriving at once into the same room each get their own spot.
        var spots = Enumerable.Range(0, 6).Select(_ => ArrivalSpots.Choose(box, screen, crowd, () => random.NextSingle()).Position).ToList();
        // The crowd is not extended between the six choices, so differences come from the random
        // draws alone. The check asks for at least two different points, not for six.
        Assert.True(spots.Distinct().Count() > 1, "every arrival picks the same point");
    }

    /// <summary>
    /// Yaw is measured from +z towards +x and stays within a full turn, so a point at -x gives 270
    /// and not -90. The target's height of 3 has no effect on the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0f, -10f, 180f)]
    [InlineData(-10f, 0f, 270f)]
    [InlineData(10f, 0f, 90f)]
    public void Facing_yaw_turns_forward_towards_the_point(float x, float z, float yaw) =>
        Assert.Equal(yaw, ArrivalSpots.FacingYaw(Vector3.Zero, new Vector3(x, 3, z)), 3);
}
