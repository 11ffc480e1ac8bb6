using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the actual screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends the width and height ratios (in log space) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller of the two ratios: the whole reference area always fits on screen.</summary>
    Shrink,
    /// <summary>The larger of the two ratios: the reference area always covers the screen.</summary>
    Expand,
    /// <summary>A fixed <see cref="Canvas.ConstantScale"/>, independent of the screen.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen-space UI tree. Children are laid out in canvas units of a portrait reference
/// resolution (1080 x 1920 by default) scaled to the screen. Canvases draw in ascending
/// <see cref="SortOrder"/>; equal orders draw in creation order. A canvas nested in another canvas's tree is
/// laid out and drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    Vector2 referenceResolution = new(1080f, 1920f);
    float match = 0.5f;
    float constantScale = 1f;
    CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    int sortOrder;

    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; RectTransform.InvalidateAll(); } }

    /// <summary>0 follows the width ratio, 1 the height ratio; 0.5 (default) their geometric mean.</summary>
    public float MatchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); RectTransform.InvalidateAll(); } }

    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; RectTransform.InvalidateAll(); } }

    public float ConstantScale { get => constantScale; set { constantScale = value; RectTransform.InvalidateAll(); } }

    public int SortOrder { get => sortOrder; set => sortOrder = value; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = HostServices.ScreenSize;
            if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
                return constantScale;
            float w = MathF.Max(1e-6f, screen.X / referenceResolution.X);
            float h = MathF.Max(1e-6f, screen.Y / referenceResolution.Y);
            return scaleMode switch
            {
                CanvasScaleMode.Shrink => MathF.Min(w, h),
                CanvasScaleMode.Expand => MathF.Max(w, h),
                _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), match)),
            };
        }
    }

    /// <summary>No canvas above this one: it draws as its own layer.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    internal int CreationOrder => order;

    protected internal override void OnCreated() => _ = RectTransform;

    protected internal override void OnEnabled()
    {
        World.Current.GetOrAddSystem<UiSystem>().Register(this);
        RectTransform.InvalidateAll();
    }

    protected internal override void OnDisabled()
    {
        World.Current.GetSystem<UiSystem>()?.Unregister(this);
        RectTransform.InvalidateAll();
    }
}
