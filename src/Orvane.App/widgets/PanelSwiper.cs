using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>A vertical pager: the panel follows the finger and snaps to the next or previous page.</summary>
public sealed class PanelSwiper : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector3 panelLocation;
    public float yOffset;
    public float percentThreshold = 0.2f;
    public float easing = 0.5f;
    public int totalPages = 1;
    public int currentPage = 1;

    RectTransform Panel => GetComponent<RectTransform>()!;

    protected override void OnFirstFrame()
    {
        var children = Transform.Children;
        if (children.Count >= 2 && children[0].SceneObject.GetComponent<RectTransform>() is { } c0 && children[1].SceneObject.GetComponent<RectTransform>() is { } c1)
            yOffset = (c1.WorldRect.Center.Y - c0.WorldRect.Center.Y) / Panel.Scale - PanelGlide.ScreenSize(Panel).Y;
        panelLocation = PanelGlide.Position(Panel);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => Drag(e.PressPosition, e.Position);

    public void OnEndDrag(PointerEventData e) => EndDrag(e.PressPosition, e.Position);

    /// <summary>Places the panel at its resting position moved by the finger's vertical travel (screen pixels).</summary>
    public void Drag(Vector2 press, Vector2 current)
    {
        float dy = (press.Y - current.Y) / Panel.Scale;
        Panel.AnchoredPosition = new Vector2(panelLocation.X, panelLocation.Y - dy);
    }

    /// <summary>Snaps back, or to the next or previous page when the drag covered enough of the screen.</summary>
    public void EndDrag(Vector2 press, Vector2 current)
    {
        float height = PanelGlide.ScreenSize(Panel).Y;
        float d = (current.Y - press.Y) / Panel.Scale / height;
        var target = panelLocation;
        if (MathF.Abs(d) < percentThreshold) target = panelLocation;
        else if (d > 0 && currentPage < totalPages)
        {
            currentPage++;
            target.Y = panelLocation.Y - height - yOffset;
        }
        else if (d < 0 && currentPage >= 2)
        {
            currentPage--;
            target.Y = panelLocation.Y + yOffset + height;
        }
        StartRoutine(PanelGlide.SmoothMove(Panel, PanelGlide.Position(Panel), target, easing));
        panelLocation = target;
    }

    // Like a drag, the buttons' steps stay within the pages.
    public void SwipeDown()
    {
        if (currentPage >= totalPages) return;
        currentPage++;
        Glide(panelLocation.Y - PanelGlide.ScreenSize(Panel).Y - yOffset);
    }

    public void SwipeUp()
    {
        if (currentPage <= 1) return;
        currentPage--;
        Glide(panelLocation.Y + yOffset + PanelGlide.ScreenSize(Panel).Y);
    }

    void Glide(float y)
    {
        var target = panelLocation with { Y = y };
        StartRoutine(PanelGlide.SmoothMove(Panel, PanelGlide.Position(Panel), target, easing));
        panelLocation = target;
    }
}
