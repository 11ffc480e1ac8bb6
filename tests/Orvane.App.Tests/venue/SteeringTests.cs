/*
 * Checks GesturesMP steering on one avatar in a headless host, with no network: a position is
 * handed to SetTarget and frames are stepped by hand. newTarget is the signal the tests follow,
 * true while the avatar still has somewhere to go or turn and false once it has settled. Static
 * app state is shared between tests, so it is reset before each host is created.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.venue;

/// <summary>How a remote avatar walks and turns to a received position, and how the local one reports itself.</summary>
public sealed class SteeringTests : IDisposable
{
    readonly HeadlessHost host;

    public SteeringTests()
    {
        AppStatics.ResetAll();
        Log.EchoToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    (GesturesMP Social, CharacterMotor Motor) Avatar(float yaw = 0f)
    {
        var o = new SceneObject("Avatar");
        o.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
        var motor = o.AddComponent<CharacterMotor>();
        var social = o.AddComponent<GesturesMP>();
        social.SetPlayerId("remote");
        host.Step();
        return (social, motor);
    }

    /// <summary>
    /// The raw difference is wrapped into a half turn either way: 359 - 1 = 358 becomes -2. Exactly
    /// half a turn comes out as +180, even from -90 - 90 = -180.
    /// </summary>
    [Theory]
    [InlineData(359f, 1f, -2f)]
    [InlineData(1f, 359f, 2f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(-90f, 90f, 180f)]
    public void Yaw_errors_take_the_short_way(float target, float current, float expected) =>
        Assert.Equal(expected, GesturesMP.YawError(target, current), 3);

    [Fact]
    public void Near_but_turned_away_it_turns_a_quarter_of_the_rest_each_frame_then_stops()
    {
        var (social, _) = Avatar(yaw: 0f);
        social.SetTarget("remote", new AvatarPosition(new Vector3(0, 0, 0.4f), new Vector3(0, 20, 0)));
        Assert.True(social.newTarget);
        host.Step();
        // A quarter of 20 is 5, and a quarter of the remaining 15 is 3.75, giving 8.75 next.
        Assert.Equal(5f, social.Transform.EulerAngles.Y, 2);
        host.Step();
        Assert.Equal(8.75f, social.Transform.EulerAngles.Y, 2);
        Assert.True(host.StepUntil(() => !social.newTarget, 30));
        Assert.InRange(social.Transform.EulerAngles.Y, 15f, 20f);
        // 0.4 away counts as near enough, so only the yaw changes.
        Assert.Equal(Vector3.Zero, social.Transform.Position);
    }

    [Fact]
    public void One_metre_away_it_walks_at_half_speed_facing_the_target()
    {
        var (social, motor) = Avatar(yaw: 0f);
        social.SetTarget("remote", new AvatarPosition(new Vector3(1, 0, 0), new Vector3(0, 90, 0)));
        host.Step();
        Assert.Equal(90f, social.Transform.EulerAngles.Y, 1);
        Assert.Equal(motor.walkSpeed * 0.5f, motor.CurrentSpeed, 3);
        Assert.True(host.StepUntil(() => !social.newTarget, 300));
        // Walking ends within half a metre, not on the exact spot.
        Assert.True(Vector3.Distance(social.Transform.Position, new Vector3(1, 0, 0)) <= 0.5f);
    }

    [Fact]
    public void A_target_already_reached_is_not_walked_to()
    {
        var (social, _) = Avatar(yaw: 10f);
        // 0.3 away and 2 degrees off are both within tolerance.
        social.SetTarget("remote", new AvatarPosition(new Vector3(0.3f, 0, 0), new Vector3(0, 12, 0)));
        Assert.False(social.newTarget);
    }
}
