using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Where a user arriving in a room stands: a free spot of the venue's placement box, clear of everyone already
/// there (members and bots), not off to the side of the stage screen and not under it, turned to face the
/// screen. Spots of about the same worth are drawn at random, so two users arriving at the same moment with
/// the same room in view do not pick one point.
/// </summary>
public static class ArrivalSpots
{
    /// <summary>Wanted room around the spot, metres; less is accepted only when the box is full.</summary>
    public const float Clearance = 1.6f;
    /// <summary>Metres along the floor from the screen where all of it shows above the crowd.</summary>
    public const float ViewingDistance = 15f;
    const float Step = 0.5f;

    public static (Vector3 Position, float Yaw) Choose(Bounds box, Vector3 screen, IReadOnlyCollection<Vector3> taken, Func<float> random)
    {
        var spots = new List<(Vector3 Spot, float Free)>();
        for (float x = box.Min.X; x <= box.Max.X + 1e-3f; x += Step)
        for (float z = box.Min.Z; z <= box.Max.Z + 1e-3f; z += Step)
        {
            var spot = new Vector3(x, 0f, z);
            float free = float.MaxValue;
            foreach (var p in taken) free = MathF.Min(free, Flat(spot - p).Length());
            spots.Add((spot, free));
        }
        if (spots.Count == 0) return (box.Center with { Y = 0f }, FacingYaw(box.Center, screen));
        // Room first: the spots with the wanted clearance, or the roomiest ones when the box is full.
        float roomiest = spots.Max(s => s.Free);
        float needed = MathF.Min(Clearance, roomiest * 0.8f);
        // Then the view: square-on to the screen and at a good distance from it, with a random share so that
        // spots of about the same worth are all taken.
        var (chosen, _) = spots.Where(s => s.Free >= needed)
            .MaxBy(s => -AngleOff(box, screen, s.Spot) / 10f - MathF.Abs(Flat(screen - s.Spot).Length() - ViewingDistance) / 3f + random() * 0.8f);
        return (chosen, FacingYaw(chosen, screen));
    }

    /// <summary>The yaw, in degrees, that turns an avatar at <paramref name="from"/> to face <paramref name="at"/>.</summary>
    public static float FacingYaw(Vector3 from, Vector3 at)
    {
        var d = Flat(at - from);
        if (d.LengthSquared() < 1e-8f) return 0f;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    // Degrees between the line to the screen and the line from the box's centre to it.
    static float AngleOff(Bounds box, Vector3 screen, Vector3 spot)
    {
        var axis = Flat(screen - box.Center);
        var line = Flat(screen - spot);
        if (axis.LengthSquared() < 1e-8f || line.LengthSquared() < 1e-8f) return 0f;
        float cos = Vector3.Dot(Vector3.Normalize(axis), Vector3.Normalize(line));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
