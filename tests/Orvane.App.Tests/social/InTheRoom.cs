using System.Globalization;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.social;

/// <summary>Placing two automated apps' avatars so that one sees the other, and clicking the other's avatar.</summary>
static class InTheRoom
{
    public static string Place(float x, float z, float yaw) => string.Create(CultureInfo.InvariantCulture, $"place {x:0.##} {z:0.##} {yaw:0.##}");

    /// <summary>
    /// The other stands at (<paramref name="x"/>, <paramref name="z"/>) facing back, <paramref name="ahead"/> in front
    /// of the viewer (and <paramref name="aside"/> to its right), who faces along +z: by default beyond the range at
    /// which its full panel opens by itself. The viewer's own avatar jumps there; the other's spot is one the viewer
    /// already shows it near, because a copy walks to a new spot at walking pace (slow on a loaded machine) and stops
    /// up to half a metre short, or further off when a third avatar stands there and the two ease apart.
    /// </summary>
    static void FaceEachOther(AutomatedApp viewer, AutomatedApp other, float x, float z, float ahead, float aside)
    {
        other.Ask(Place(x, z, 180), "sent ");
        viewer.Ask(Place(x - aside, z - ahead, 0), "sent ");
        viewer.Until(() => viewer.Where(other.PlayerId) is { } p && MathF.Abs(p.X - x) < Near && MathF.Abs(p.Z - z) < Near,
            other.Name + "'s avatar in front", now: () => viewer.Where(other.PlayerId));
    }

    /// <summary>Metres from its spot at which the other counts as there: a copy stops within half a metre of where it
    /// is sent, and two avatars ease apart to 0.64 m.</summary>
    const float Near = 1f;

    /// <summary>
    /// The two face each other where the viewer shows the other, and the viewer clicks (with <paramref name="click"/>)
    /// until the other's panel opens; the crowd moves about (a bot between them, or close by with its own panel
    /// open), so each try is made a few steps further along. Returns the viewer's "actions" report.
    /// </summary>
    public static string OpenByClick(AutomatedApp viewer, AutomatedApp other, Func<string> click, float ahead = 4f, float aside = 0f)
    {
        var (x, z) = viewer.Where(other.PlayerId) ?? throw new InvalidOperationException(viewer.Name + " shows no avatar of " + other.Name);
        var answer = "";
        for (int attempt = 0; attempt < 4; attempt++)
        {
            FaceEachOther(viewer, other, x + 2.5f * attempt, z, ahead, aside);
            Thread.Sleep(1000); // the camera settles behind the viewer
            if (Wait.Holds(() => (answer = click()).StartsWith("actions " + other.PlayerId, StringComparison.Ordinal), 6)) return answer;
        }
        Assert.Fail($"{viewer.Name}'s clicks did not open {other.Name}'s panel: {answer}\n{viewer.LogTail(40)}");
        return answer;
    }
}
