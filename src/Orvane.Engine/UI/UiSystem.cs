using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// Runs the UI of every active canvas: at the input phase it hit-tests the pointer (topmost first: higher
/// canvas sort order, then later in the hierarchy) and dispatches pointer, drag, scroll and keyboard events;
/// <see cref="Paint"/> draws the canvases in order, children over parents, clipped by masks and lists.
/// Canvases add it to their world when enabled.
/// </summary>
public sealed partial class UiSystem : WorldSystem
{
    enum Op : byte { Draw, PushClip, PopClip }

    readonly record struct Entry(Op Op, Graphic? Graphic, Rect Clip, bool HasClip, float Alpha, bool Raycast);

    /// <summary>A shown scope and the draw entries of its subtree (end exclusive).</summary>
    record struct ScopeEntry(UiScope Scope, int Start, int End);

    readonly List<Canvas> canvases = new();
    readonly List<Entry> entries = new();
    readonly List<ScopeEntry> scopes = new();
    Vector2 lastScreen;

    /// <summary>After the input system, before any component's frame.</summary>
    public override int Order => -900;

    /// <summary>Text metrics for layout (the window host sets its painter); null uses <see cref="ApproximateMeasurer"/>.</summary>
    public IUiPainter? Measurer { get; set; }

    /// <summary>The measurer layout code should use in the current world.</summary>
    public static IUiPainter CurrentMeasurer => World.Current.GetSystem<UiSystem>()?.Measurer ?? ApproximateMeasurer.Instance;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public override void OnInput()
    {
        var input = World.GetSystem<InputSystem>()?.State;
        if (input is null) return;
        if (input.ScreenSize != lastScreen)
        {
            lastScreen = input.ScreenSize;
            RectTransform.InvalidateAll();
        }
        BuildDrawList();
        UpdateScopes();
        // In the order they happened: a press that moves the focus sends the keys after it to the new field.
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp or InputEventKind.Scroll) PointerEvent(e);
            else KeyboardEvent(e);
        }
        FlushEdits();
    }

    /// <summary>Draws every active canvas, lowest sort order first.</summary>
    public void Paint(IUiPainter painter)
    {
        BuildDrawList();
        var measurer = Measurer ?? painter;
        foreach (var e in entries)
        {
            switch (e.Op)
            {
                case Op.PushClip: painter.PushClip(e.Clip); continue;
                case Op.PopClip: painter.PopClip(); continue;
            }
            if (e.Alpha <= 0f) continue;
            var g = e.Graphic!;
            var rt = g.RectTransform;
            var rect = rt.WorldRect;
            if (e.HasClip && !Overlaps(rect, e.Clip)) continue; // scrolled out of view
            try { g.OnPaint(painter, new UiPaintArgs(rect, rt.Scale, e.Alpha, measurer)); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        PaintFocusRing(painter);
    }

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        BuildDrawList();
        return HitTest(screen);
    }

    Graphic? HitTest(Vector2 p)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Op != Op.Draw || !e.Raycast || !e.Graphic!.RaycastTarget) continue;
            if (e.HasClip && !e.Clip.Contains(p)) continue;
            if (e.Graphic.HitTest(p)) return e.Graphic;
        }
        return null;
    }

    void BuildDrawList()
    {
        entries.Clear();
        scopes.Clear();
        if (canvases.Count == 0) return;
        SortCanvases();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) Collect(c.SceneObject, default, false, 1f, true);
    }

    void Collect(SceneObject o, Rect clip, bool hasClip, float alpha, bool raycast)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        bool clips = false;
        UiScope? scope = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is CanvasGroup g) { alpha *= g.Alpha; raycast &= g.BlocksRaycasts; }
            else if (c is IClipper) clips = true;
            else if (c is UiScope s) scope = s;
        }
        int scopeIndex = -1;
        if (scope is not null && alpha > 0f && o.GetComponent<RectTransform>() is { } sr && (!hasClip || MostlyInside(sr.WorldRect, clip)))
        {
            scopeIndex = scopes.Count;
            scopes.Add(new ScopeEntry(scope, entries.Count, entries.Count));
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, created: true } g) entries.Add(new Entry(Op.Draw, g, clip, hasClip, alpha, raycast));

        if (clips && o.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.WorldRect;
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
            entries.Add(new Entry(Op.PushClip, null, clip, true, alpha, raycast));
        }
        else clips = false;

        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, clip, hasClip, alpha, raycast);

        if (clips) entries.Add(new Entry(Op.PopClip, null, clip, true, alpha, raycast));
        if (scopeIndex >= 0) scopes[scopeIndex] = scopes[scopeIndex] with { End = entries.Count };
    }

    // Insertion sort: few canvases, nearly always already in order, and no allocation (List.Sort makes a delegate).
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(canvases[j], c)) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.CreationOrder > b.CreationOrder;

    // A scope counts as shown while at least half of it is inside its clip: of two pages sliding past each
    // other, the one coming in takes over halfway.
    static bool MostlyInside(Rect r, Rect clip)
    {
        float w = MathF.Min(r.XMax, clip.XMax) - MathF.Max(r.X, clip.X), h = MathF.Min(r.YMax, clip.YMax) - MathF.Max(r.Y, clip.Y);
        return w > 0 && h > 0 && w * h >= 0.5f * r.Width * r.Height;
    }

    // Strictly: a page slid to just beside its viewport is not shown.
    static bool OverlapsInside(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    static bool Overlaps(Rect a, Rect b) => a.X <= b.XMax && a.XMax >= b.X && a.Y <= b.YMax && a.YMax >= b.Y;
}
