using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>One draggable landmark marker over the selfie; <see cref="ImagePosition"/> is where it points in photo pixels.</summary>
public sealed class PhotoPoint : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The marker's label: the first text among its children.</summary>
    public Text? title;

    /// <summary>Photo pixels: x from the left edge, y from the top edge growing downwards, z 0.</summary>
    public Vector3 ImagePosition;

    /// <summary>Raised with the marker when a drag begins and ends (the manager shows the instruction).</summary>
    public Action<PhotoPoint, bool>? dragging;

    protected override void OnCreated()
    {
        title = GetComponentInChildren<Text>(true);
        SceneObject.SetActive(false);
    }

    protected override void OnFirstFrame() => UpdateImagePosition();

    public RectTransform Rect => GetComponent<RectTransform>()!;

    /// <summary>The marker's centre on screen, pixels, y up.</summary>
    public Vector2 ScreenPosition => Rect.WorldRect.Center;

    /// <summary>Moves the marker's centre to <paramref name="screen"/>.</summary>
    public void MoveTo(Vector2 screen)
    {
        var rect = Rect;
        rect.AnchoredPosition += (screen - rect.WorldRect.Center) / rect.Scale;
    }

    internal void UpdateImagePosition()
    {
        if (PhotoPointsManager.instance is { } manager) ImagePosition = manager.ScreenToImagePosition(ScreenPosition);
    }

    public void OnBeginDrag(PointerEventData e) => dragging?.Invoke(this, true);

    public void OnDrag(PointerEventData eventData)
    {
        if (!eventData.IsDragging) return;
        MoveTo(eventData.Position);
        UpdateImagePosition();
    }

    public void OnEndDrag(PointerEventData e) => dragging?.Invoke(this, false);

    public void SetTitle(string title)
    {
        if (this.title is not null) this.title.Value = title;
    }
}
