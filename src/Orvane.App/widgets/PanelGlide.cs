using System.Collections;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>What the two pagers share: the eased glide of the panel and the screen's size in canvas units.</summary>
public static class PanelGlide
{
    /// <summary>Smoothstep of <paramref name="t"/> clamped to 0..1.</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Moves <paramref name="panel"/> from <paramref name="start"/> to <paramref name="end"/> over <paramref name="seconds"/>, ending exactly on it.</summary>
    public static IEnumerator SmoothMove(RectTransform panel, Vector3 start, Vector3 end, float seconds)
    {
        float t = 0f;
        while (t <= 1f)
        {
            t += seconds > 0f ? Time.DeltaTime / seconds : 2f;
            var p = Vector3.Lerp(start, end, Ease(t));
            panel.AnchoredPosition = new Vector2(p.X, p.Y);
            yield return null;
        }
        panel.AnchoredPosition = new Vector2(end.X, end.Y);
    }

    public static Vector3 Position(RectTransform panel) => new(panel.AnchoredPosition, 0f);

    /// <summary>The size of the screen in the panel's canvas units.</summary>
    public static Vector2 ScreenSize(RectTransform panel)
    {
        var scale = MathF.Max(1e-6f, panel.Scale);
        return HostServices.ScreenSize / scale;
    }
}
