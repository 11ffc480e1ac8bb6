using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The social endpoint of one avatar in a venue. This part keeps the local avatar's position flowing to the
/// room (when it moved or turned enough, and at least once per watchdog period) and walks remote avatars to
/// the positions that arrive for them; gestures are played on the avatar's animator.
/// </summary>
public sealed partial class GesturesMP : Component
{
    public Animator? playerAnim;
    public CharacterMotor? avatarLocomotion;
    public string playerId = "";
    public string playerName = "";

    public Vector2 positionSendTime = new(2.0f, 3.5f);
    public Vector2 positionWatchDogTime = new(15f, 30f);
    public float stopThreshold = 0.15f;
    public float positionThreshold = 0.5f;
    public float rotationThreshold = 5f;
    public float timer, watchDogTimer;
    public float posSendTime, watchDogTime;
    public float remotePositionThreshold = 0.5f;
    public float remoteRotationThreshold = 5f;
    public float remotePositionNear = 2f;
    public Vector3 targetPosition, targetRotation;
    public Vector3 lastPosition, lastRotation;
    /// <summary>Where the local avatar stood when its dance started: walking away from it ends the dance.</summary>
    public Vector3 danceStartPosition;
    public bool newTarget;
    public bool stopgesture;
    public Vector2 axis;

    public bool IsLocal => playerId != "" && playerId == Game.playerId;
    public bool IsDancing => playerAnim is { } a && a.GetInteger("DanceMove") != 0;
    public string PlayerName => playerName;
    public Vector3 AvatarPosition => (avatarLocomotion?.Transform ?? Transform).Position;

    public void SetPlayerId(string id) => playerId = id;
    public void SetPlayerName(string name) => playerName = name;

    /// <summary>Where the joystick, the keys and the look drag are read; the venue's controls by default.</summary>
    internal Func<Vector2> ReadAxis { get; set; } = () => VenueControls.instance.Exists() ? VenueControls.instance.Axis : Vector2.Zero;

    protected override void OnFirstFrame()
    {
        FindParts();
        if (IsLocal)
        {
            if (Game.LoggedUser is { } user) playerName = user.DisplayName;
            lastPosition = Transform.Position;
            lastRotation = Transform.EulerAngles;
            posSendTime = Draw(positionSendTime);
            watchDogTime = Draw(positionWatchDogTime);
            timer = posSendTime;
            watchDogTimer = watchDogTime;
        }
        else if (!newTarget) // a position may have arrived before this first frame
        {
            targetPosition = Transform.Position;
            targetRotation = Transform.EulerAngles;
        }
    }

    static float Draw(Vector2 range) => Rng.Range(range.X, range.Y);

    void FindParts()
    {
        playerAnim ??= SceneObject.GetComponentInChildren<Animator>(true);
        avatarLocomotion ??= GetComponent<CharacterMotor>();
    }

    protected override void OnFrame()
    {
        if (IsLocal) LocalFrame();
        else if (newTarget) SteerToTarget();
    }

    protected override void OnFixedStep()
    {
        if (!IsLocal || axis.LengthSquared() == 0f) return;
        avatarLocomotion?.Move(axis.Y, 0f, axis.X);
    }

    // ---- the local avatar ----

    void LocalFrame()
    {
        var position = Transform.Position;
        bool dancing = IsDancing;
        if (dancing && Vector3.Distance(danceStartPosition, position) >= stopThreshold && !stopgesture)
        {
            stopgesture = true;
            StopGesture();
        }
        if (!dancing) axis = ReadAxis();

        timer -= Time.DeltaTime;
        watchDogTimer -= Time.DeltaTime;
        if (timer > 0f) return;
        var rotation = Transform.EulerAngles;
        bool moved = Vector3.Distance(lastPosition, position) >= positionThreshold;
        bool turned = MathF.Abs(lastRotation.Y - rotation.Y) >= rotationThreshold;
        if (!moved && !turned && watchDogTimer > 0f) return;
        timer = posSendTime;
        watchDogTimer = watchDogTime;
        lastPosition = position;
        lastRotation = rotation;
        Game.ServerAPI?.SendPosition(Transform);
    }

    // ---- remote avatars ----

    /// <summary>A received position becomes the target; a target already reached (near and turned) is not walked to.</summary>
    public void SetTarget(string playerId, AvatarPosition position)
    {
        targetPosition = position.Position;
        targetRotation = position.Rotation;
        var here = Transform.Position;
        newTarget = !(Vector3.Distance(here, targetPosition) <= remotePositionThreshold
                      && MathF.Abs(YawError(targetRotation.Y, Transform.EulerAngles.Y)) <= remoteRotationThreshold);
    }

    void SteerToTarget()
    {
        var motor = avatarLocomotion;
        var here = Transform.Position;
        var to = targetPosition - here;
        to.Y = 0f;
        float d = to.Length();
        float yaw = Transform.EulerAngles.Y;
        float yawErr = YawError(targetRotation.Y, yaw);
        if (d <= remotePositionThreshold && MathF.Abs(yawErr) <= remoteRotationThreshold)
        {
            newTarget = false;
            motor?.Move(0f, 0f, 0f);
            return;
        }
        if (d <= remotePositionThreshold)
        {
            motor?.Move(0f, 0f, yawErr * 0.25f);
            return;
        }
        var dir = to / d;
        float forward = Math.Clamp(d / remotePositionNear, 0f, 1f);
        var facing = Transform.Forward;
        facing.Y = 0f;
        float a = AngleBetween(facing, dir);
        float turn = a > 2.5f ? TurnOnto(facing, dir) : 0f;
        motor?.Move(forward, 0f, turn);
    }

    /// <summary>The shortest signed turn from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float YawError(float target, float current)
    {
        float e = EulerMath.Normalize360(target) - EulerMath.Normalize360(current);
        if (e > 180f) e -= 360f;
        else if (e <= -180f) e += 360f;
        return e;
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0f;
        float cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>The yaw, in [0, 360), of the rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    static float TurnOnto(Vector3 from, Vector3 to)
    {
        float fromYaw = MathF.Atan2(from.X, from.Z) * 180f / MathF.PI;
        float toYaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        return EulerMath.Normalize360(toYaw - fromYaw);
    }

    // ---- gestures ----

    /// <summary>Sends the gesture; the avatar animates only from the copy the room relays back.</summary>
    public void TriggerGesture(string gesture)
    {
        if (gesture == "stop") Game.Track?.StopDance();
        else Game.Track?.ActiveDance(gesture);
        Game.ServerAPI?.SendGesture(gesture);
    }

    public void StopGesture()
    {
        Game.Track?.StopDance();
        Game.ServerAPI?.SendGesture("stop");
    }

    public void GestureMessageReceived(string playerId, string gesture) => GestureExecute(gesture);

    public void GestureExecute(string gesture)
    {
        FindParts();
        if (playerAnim is null || string.IsNullOrEmpty(gesture)) return;
        if (gesture[0] == 'd')
        {
            if (int.TryParse(gesture.AsSpan(1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                // Measured from here, not from the last sent position: a short walk before the dance (too short to
                // be sent) must not end it at once.
                if (n != 0) danceStartPosition = Transform.Position;
                playerAnim.SetInteger("DanceMove", n);
            }
            return;
        }
        switch (gesture)
        {
            case "stop":
                stopgesture = false;
                foreach (var effect in SceneObject.GetComponentsInChildren<CastEffect>(true)) SceneObject.Destroy(effect.SceneObject);
                playerAnim.SetInteger("DanceMove", 0);
                break;
            case "wave": playerAnim.SetTrigger("Orvane_Wave"); break;
            case "wow": playerAnim.SetTrigger("Orvane_Wave2"); break;
        }
    }
}
