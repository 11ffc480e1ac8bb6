using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// A rectangle anchored to its parent's: anchors are fractions (0..1) of the parent rectangle, offsets and
/// sizes are canvas units (the canvas scale turns them into pixels). The parent is the nearest ancestor with
/// a RectTransform; a root canvas's rectangle is the whole screen. The screen rectangle is cached and only
/// recomputed after a layout change anywhere or a change of this object's transform path.
/// </summary>
public sealed class RectTransform : Component
{
    // Bumped by every layout-relevant change; caches compare against it (cheap global invalidation).
    static int epoch = 1;

    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100f, 100f);
    int cachedEpoch, cachedVersion = -1;
    Rect worldRect;
    float scale = 1f;

    internal static void InvalidateAll() => epoch++;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; epoch++; } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; epoch++; } }
    /// <summary>The point (fractions of this rectangle) that anchoredPosition places.</summary>
    public Vector2 Pivot { get => pivot; set { pivot = value; epoch++; } }
    /// <summary>The pivot's position relative to the anchor point, canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; epoch++; } }
    /// <summary>
    /// The widest this rectangle gets, canvas units (0: no limit). A wider placement is narrowed around its
    /// pivot, so a column laid out for a phone stays a centred column in a wide window.
    /// </summary>
    public float MaxWidth { get => maxWidth; set { maxWidth = value; epoch++; } }
    float maxWidth;

    /// <summary>Size minus the anchor span, canvas units (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; epoch++; } }

    /// <summary>Bottom-left corner relative to the bottom-left anchor, canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            epoch++;
        }
    }

    /// <summary>Top-right corner relative to the top-right anchor, canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            epoch++;
        }
    }

    /// <summary>Sets anchors and corner offsets together.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Vector2? pivot = null)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        if (pivot is { } p) this.pivot = p;
        sizeDelta = offsetMax - offsetMin;
        anchoredPosition = offsetMin + sizeDelta * this.pivot;
        epoch++;
    }

    /// <summary>The rectangle on screen, pixels, y up.</summary>
    public Rect WorldRect { get { EnsureLayout(); return worldRect; } }

    /// <summary>Screen pixels per canvas unit here.</summary>
    public float Scale { get { EnsureLayout(); return scale; } }

    /// <summary>Current size in canvas units.</summary>
    public Vector2 Size { get { EnsureLayout(); return worldRect.Size / scale; } }

    /// <summary>A screen point (pixels) relative to this rectangle's pivot, canvas units.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var r = WorldRect;
        var pivotPoint = r.Min + r.Size * pivot;
        return (screen - pivotPoint) / scale;
    }

    /// <summary>A screen point as fractions of this rectangle (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 ScreenToNormalized(Vector2 screen)
    {
        var r = WorldRect;
        return new Vector2(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f);
    }

    public bool ContainsScreenPoint(Vector2 screen) => WorldRect.Contains(screen);

    /// <summary>The nearest ancestor's RectTransform (null at the top of a UI tree).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<RectTransform>() is { } rt) return rt;
            return null;
        }
    }

    void EnsureLayout()
    {
        int version = Transform.Version;
        if (cachedEpoch == epoch && cachedVersion == version) return;
        int startEpoch = epoch;

        var canvas = SceneObject.GetComponent<Canvas>();
        var parent = canvas is not null && canvas.IsRootCanvas ? null : ParentRect;
        if (parent is null)
        {
            // A root: the canvas (own or above) defines the screen area and the scale.
            canvas ??= SceneObject.GetComponentInParent<Canvas>();
            var screen = HostServices.ScreenSize;
            if (canvas is not null && canvas.IsRootCanvas && canvas.SceneObject == SceneObject)
            {
                worldRect = new Rect(0, 0, screen.X, screen.Y);
                scale = canvas.ScaleFactor;
            }
            else
            {
                scale = canvas?.ScaleFactor ?? 1f;
                worldRect = Place(new Rect(0, 0, screen.X, screen.Y), scale);
            }
        }
        else
        {
            var pr = parent.WorldRect;
            scale = parent.scale;
            worldRect = Place(pr, scale);
        }
        // A parent computed during this call may not move the epoch; if something did, stay invalid.
        cachedEpoch = startEpoch == epoch ? epoch : 0;
        cachedVersion = version;
    }

    Rect Place(Rect parent, float s)
    {
        float x0 = parent.X + anchorMin.X * parent.Width + OffsetMin.X * s;
        float y0 = parent.Y + anchorMin.Y * parent.Height + OffsetMin.Y * s;
        float x1 = parent.X + anchorMax.X * parent.Width + OffsetMax.X * s;
        float y1 = parent.Y + anchorMax.Y * parent.Height + OffsetMax.Y * s;
        if (maxWidth > 0f && x1 - x0 > maxWidth * s)
        {
            float at = x0 + (x1 - x0) * pivot.X;
            x0 = at - maxWidth * s * pivot.X;
            x1 = x0 + maxWidth * s;
        }
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    protected internal override void OnEnabled() => epoch++;
    protected internal override void OnDisabled() => epoch++;
    protected internal override void OnCopied(Component original) { cachedEpoch = 0; cachedVersion = -1; }
}
