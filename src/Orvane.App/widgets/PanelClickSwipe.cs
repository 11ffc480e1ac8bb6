using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>A horizontal pager driven by buttons; it carries the two pages of the registration form.</summary>
public sealed class PanelClickSwipe : Component
{
    public Vector3 panelLocation;
    public float xOffset;
    public float easing = 0.5f;
    public int currentPage = 1;

    RectTransform Panel => GetComponent<RectTransform>()!;

    protected override void OnFirstFrame()
    {
        // The correction beyond one screen width between the first two pages (0 when they sit side by side),
        // so a step moves the panel by exactly the distance from one page to the next.
        var children = Transform.Children;
        if (children.Count >= 2 && children[0].SceneObject.GetComponent<RectTransform>() is { } c0 && children[1].SceneObject.GetComponent<RectTransform>() is { } c1)
            xOffset = (c1.WorldRect.Center.X - c0.WorldRect.Center.X) / Panel.Scale - PanelGlide.ScreenSize(Panel).X;
        panelLocation = PanelGlide.Position(Panel);
    }

    /// <summary>The pages are the panel's children.</summary>
    int Pages => Transform.ChildCount;

    // A step stays within the pages: a second click while the glide still runs (a double click on "Next" or
    // "Back") must not slide the form off its last or first page.
    public void SwipeFront()
    {
        if (currentPage >= Pages) return;
        currentPage++;
        Glide(panelLocation.X - PanelGlide.ScreenSize(Panel).X - xOffset);
    }

    public void SwipeBack()
    {
        if (currentPage <= 1) return;
        currentPage--;
        Glide(panelLocation.X + xOffset + PanelGlide.ScreenSize(Panel).X);
    }

    /// <summary>The registration form's "next": only when page one passes its checks (which say what is wrong).</summary>
    public void SwipeForDisplayName()
    {
        if (MetaGameUI.instance.Exists() && MetaGameUI.instance.ValidateRegisterFields()) SwipeFront();
    }

    /// <summary>Back to the first page at once (the form was left).</summary>
    public void ResetToFirstPage()
    {
        StopAllRoutines();
        while (currentPage > 1)
        {
            currentPage--;
            panelLocation.X += xOffset + PanelGlide.ScreenSize(Panel).X;
        }
        Panel.AnchoredPosition = new Vector2(panelLocation.X, panelLocation.Y);
    }

    void Glide(float x)
    {
        var target = panelLocation with { X = x };
        StartRoutine(PanelGlide.SmoothMove(Panel, PanelGlide.Position(Panel), target, easing));
        panelLocation = target;
    }
}
