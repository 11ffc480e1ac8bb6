using System.Globalization;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.social;

/// <summary>Placing two automated apps' avatars so that one sees the other, and clicking the other's avatar.</summary>
static class InTheRoom
{
    public static string Place(float x, float z, float yaw) => string.Create(CultureInfo.InvariantCulture, $"place {x:0.##} {z:0.##} {yaw:0.##}");

    /// <summary>
    /// The viewer faces along +z at (<paramref name="x"/>, <paramref name="z"/>); the other stands <paramref name="ahead"/>
    /// in front of it (and <paramref name="aside"/> to its right), facing back: by default beyond the range at
    /// which its full panel opens by itself.
    /// </summary>
    static void FaceEachOther(AutomatedApp viewer, AutomatedApp other, float x, float z, float ahead = 4f, float aside = 0f)
    {
        viewer.Ask(Place(x, z, 0), "sent ");
        other.Ask(Place(x + aside, z + ahead, 180), "sent ");
        viewer.Until(() => viewer.Where(other.PlayerId) is { } p && MathF.Abs(p.X - x - aside) < 0.5f && MathF.Abs(p.Z - z - ahead) < 0.5f,
            other.Name + "'s avatar in front", now: () => viewer.Where(other.PlayerId));
    }

    /// <summary>
    /// The two face each other and the viewer clicks (with <paramref name="click"/>) until the other's panel opens;
    /// the crowd moves about (a bot between them, or close by with its own panel open), so each try is made a
    /// few steps further along. Returns the viewer's "actions" report.
    /// </summary>
    public static string OpenByClick(AutomatedApp viewer, AutomatedApp other, Func<string> click, float ahead = 4f, float aside = 0f)
    {
        var (x, z) = viewer.Where(viewer.PlayerId)!.Value;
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
