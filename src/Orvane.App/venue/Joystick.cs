using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The on-screen joystick: a knob dragged inside a ring gives a value in the unit disc, (0, 0) when let go.</summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    public RectTransform? knob;
    /// <summary>Below this the knob counts as centred.</summary>
    public float deadZone = 0.12f;

    public bool IsHeld { get; private set; }
    public Vector2 Value { get; private set; }

    RectTransform Area => GetComponent<RectTransform>()!;

    public void OnPointerDown(PointerEventData e)
    {
        IsHeld = true;
        Follow(e.Position);
    }

    public void OnDrag(PointerEventData e) => Follow(e.Position);

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnEndDrag(PointerEventData e) => Release();

    void Follow(Vector2 screen)
    {
        var rect = Area.WorldRect;
        var radius = MathF.Max(1f, MathF.Min(rect.Size.X, rect.Size.Y) / 2f);
        var v = (screen - rect.Center) / radius;
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        Value = v.Length() < deadZone ? Vector2.Zero : v;
        if (knob is not null) knob.AnchoredPosition = v * radius / Area.Scale;
    }

    void Release()
    {
        IsHeld = false;
        Value = Vector2.Zero;
        if (knob is not null) knob.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>The view behind the venue's buttons: a drag on it is a look drag, a click picks the avatar under it.</summary>
public sealed class LookArea : Component, IDragHandler, IPointerClickHandler
{
    public void OnDrag(PointerEventData e)
    {
        if (VenueControls.instance.Exists()) VenueControls.instance.Look(e.Delta);
    }

    public Camera? viewCamera;
    public NameLabels? names;

    public void OnPointerClick(PointerEventData e) => ClickAt(e.Position);

    /// <summary>A click at <paramref name="pixel"/> (screen pixels, y up); the avatar it opened, if any.</summary>
    public GesturesMP? ClickAt(Vector2 pixel) => viewCamera is { } cam ? AvatarPicker.Click(cam, names, pixel) : null;
}
