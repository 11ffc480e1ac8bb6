using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// A vertical list on a viewport: <see cref="Fill"/> makes n rows from <see cref="RowTemplate"/> stacked
/// from the top of <see cref="Content"/>, with a gap of <see cref="SpacingPercent"/> of the row height.
/// Scrolls by drag (with inertia) and wheel, clamped to the content, and clips its rows to the viewport.
/// </summary>
public sealed class ScrollList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IClipper
{
    readonly List<ListRow> rows = new();
    float offset, velocity, dragStartOffset, dragStartY;
    bool dragging;

    /// <summary>Holds the rows; moved up and down to scroll.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>Copied for every row; kept inactive (it may be a child of <see cref="Content"/>).</summary>
    public SceneObject? RowTemplate { get; set; }
    /// <summary>Row height in canvas units; 0 takes the template's height.</summary>
    public float RowHeight { get; set; }
    /// <summary>Gap between rows as a percentage of the row height.</summary>
    public float SpacingPercent { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the fling speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 90f;

    public IReadOnlyList<ListRow> Rows => rows;

    /// <summary>The row height used for layout, canvas units.</summary>
    public float EffectiveRowHeight => RowHeight > 0 ? RowHeight : RowTemplate?.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;

    /// <summary>Height of all rows with gaps and padding, canvas units.</summary>
    public float ContentHeight
    {
        get
        {
            int n = rows.Count;
            if (n == 0) return PaddingTop + PaddingBottom;
            float h = EffectiveRowHeight;
            return PaddingTop + n * h + (n - 1) * h * SpacingPercent / 100f + PaddingBottom;
        }
    }

    public float ViewportHeight => GetComponent<RectTransform>()?.Size.Y ?? 0f;

    /// <summary>How far the content is scrolled, canvas units: 0 shows the top.</summary>
    public float MaxScrollOffset => MathF.Max(0f, ContentHeight - ViewportHeight);

    public float ScrollOffset
    {
        get => offset;
        set { offset = Math.Clamp(value, 0f, MaxScrollOffset); ApplyContent(); }
    }

    /// <summary>Replaces the rows with <paramref name="count"/> copies of the template, each passed to <paramref name="fillRow"/>.</summary>
    public void Fill(int count, Action<int, ListRow> fillRow)
    {
        if (RowTemplate is null || Content is null) throw new InvalidOperationException($"Scroll list '{Name}' needs a content and a row template.");
        Clear();
        RowTemplate.SetActive(false);
        float h = EffectiveRowHeight, pitch = h * (1f + SpacingPercent / 100f);
        var tpl = RowTemplate.GetComponent<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var copy = SceneObject.Instantiate(RowTemplate, Content.Transform);
            var rt = copy.GetComponent<RectTransform>() ?? copy.AddComponent<RectTransform>();
            float top = -PaddingTop - i * pitch;
            rt.Set(new Vector2(tpl?.AnchorMin.X ?? 0f, 1f), new Vector2(tpl?.AnchorMax.X ?? 1f, 1f),
                new Vector2(tpl?.OffsetMin.X ?? 0f, top - h), new Vector2(tpl?.OffsetMax.X ?? 0f, top), new Vector2(0.5f, 1f));
            var row = copy.GetComponent<ListRow>() ?? copy.AddComponent<ListRow>();
            row.Index = i;
            rows.Add(row);
            copy.SetActive(true);
        }
        offset = Math.Clamp(offset, 0f, MaxScrollOffset);
        ApplyContent();
        for (int i = 0; i < rows.Count; i++) fillRow(i, rows[i]);
    }

    /// <summary>Removes every row.</summary>
    public void Clear()
    {
        foreach (var r in rows) SceneObject.DestroyNow(r.SceneObject);
        rows.Clear();
        velocity = 0f;
        offset = Math.Clamp(offset, 0f, MaxScrollOffset);
        ApplyContent();
    }

    public void ScrollToStart() { velocity = 0f; ScrollOffset = 0f; }

    public void ScrollToEnd() { velocity = 0f; ScrollOffset = MaxScrollOffset; }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = 0f;
        dragStartOffset = offset;
        dragStartY = e.Position.Y;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        float scale = GetComponent<RectTransform>()?.Scale ?? 1f;
        float before = offset;
        ScrollOffset = dragStartOffset + (e.Position.Y - dragStartY) / scale;
        float dt = Time.DeltaTime;
        if (dt > 0f) velocity = float.Lerp(velocity, (offset - before) / dt, 0.6f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        velocity = 0f;
        ScrollOffset = offset - e.ScrollDelta * ScrollSensitivity;
    }

    protected internal override void OnFrame()
    {
        if (dragging || velocity == 0f) return;
        if (!Inertia) { velocity = 0f; return; }
        float dt = Time.DeltaTime;
        float before = offset;
        ScrollOffset = offset + velocity * dt;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (offset == before || MathF.Abs(velocity) < 1f) velocity = 0f;
    }

    protected internal override void OnLateFrame()
    {
        float clamped = Math.Clamp(offset, 0f, MaxScrollOffset); // the viewport may have changed size
        if (clamped != offset) { offset = clamped; ApplyContent(); }
    }

    protected internal override void OnEnabled() => ApplyContent();

    void ApplyContent()
    {
        if (Content is null) return;
        var min = new Vector2(0f, offset - ContentHeight);
        var max = new Vector2(0f, offset);
        if (Content.AnchorMin == TopLeft && Content.AnchorMax == Vector2.One && Near(Content.OffsetMin, min) && Near(Content.OffsetMax, max)) return;
        Content.Set(TopLeft, Vector2.One, min, max, new Vector2(0.5f, 1f));
    }

    static readonly Vector2 TopLeft = new(0f, 1f);

    static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-6f;

    // A copy's row list already points at the copied rows (the copier remaps lists); only transient state resets.
    protected internal override void OnCopied(Component original)
    {
        dragging = false;
        velocity = 0f;
    }
}
