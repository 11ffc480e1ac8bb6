using System.Globalization;
using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.social;

/// <summary>Placing two automated apps' avatars so that one sees the other, for clicks on avatars.</summary>
static class InTheRoom
{
    public static string Place(float x, float z, float yaw) => string.Create(CultureInfo.InvariantCulture, $"place {x:0.##} {z:0.##} {yaw:0.##}");

    /// <summary>The viewer faces along +z; the other stands <paramref name="ahead"/> in front of it (and <paramref name="aside"/> to its right), facing back.</summary>
    public static void FaceEachOther(AutomatedApp viewer, AutomatedApp other, float ahead = 2.5f, float aside = 0f)
    {
        var (x, z) = viewer.Where(viewer.PlayerId)!.Value;
        viewer.Ask(Place(x, z, 0), "sent ");
        other.Ask(Place(x + aside, z + ahead, 180), "sent ");
        viewer.Until(() => viewer.Where(other.PlayerId) is { } p && MathF.Abs(p.X - x - aside) < 0.5f && MathF.Abs(p.Z - z - ahead) < 0.5f,
            other.Name + "'s avatar in front", now: () => viewer.Where(other.PlayerId));
    }

    /// <summary>
    /// Clicks (with <paramref name="click"/>) until the other's actions open: a bot walking through the line of
    /// sight is waited out. Returns the viewer's "actions" report.
    /// </summary>
    public static string ClickUntilOpen(AutomatedApp viewer, AutomatedApp other, Func<string> click)
    {
        var answer = "";
        viewer.Until(() => (answer = click()).StartsWith("actions " + other.PlayerId, StringComparison.Ordinal),
            other.Name + "'s actions opened by a click", now: () => answer);
        return answer;
    }
}
