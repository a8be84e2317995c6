namespace CashCircuit.Engine.UI;

/// <summary>
/// A clipped viewport over a vertical list of rows. Rows live under <see cref="Content"/>, stacked
/// by its layout group; the mouse wheel and dragging scroll it. Rows outside the viewport are not
/// drawn, so lists of hundreds of rows stay cheap.
/// </summary>
public sealed class UiScrollList : UiElement, ICreated, IUiLayoutHook, IUiDragHandler, IUiScrollHandler
{
    SceneObject? _content;

    /// <summary>The object holding the rows (a child "Content"); made on first use when the scene gave none.</summary>
    public SceneObject Content
    {
        get => EnsureContent();
        set { _content = value; Prepare(value); }
    }
    /// <summary>Reference pixels scrolled per wheel notch.</summary>
    public float WheelStep = 60f;
    /// <summary>Draws a thin bar at the right edge showing where the view is when the rows overflow.</summary>
    public bool ShowScrollbar = true;
    public Color ScrollbarColor = UiTheme.Default.ScrollbarColor;
    float _offset;

    /// <summary>How far the content is scrolled down, in reference pixels (0 = top).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set => _offset = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxScroll);
    }

    /// <summary>The furthest the content can scroll, from the last layout.</summary>
    public float MaxScroll { get; private set; }

    public override bool RaycastTarget => true;

    public void OnCreated()
    {
        Rect.ClipChildren = true;
        EnsureContent();
    }

    SceneObject EnsureContent()
    {
        if (_content is { IsDestroyed: false }) return _content;
        Rect.ClipChildren = true;
        _content = Object.Find("Content") ?? Object.CreateChild("Content");
        Prepare(_content);
        return _content;
    }

    static void Prepare(SceneObject content)
    {
        var cr = content.GetBehaviour<UiRect>() ?? content.AddBehaviour<UiRect>();
        cr.AnchorMin = new(0, 0); cr.AnchorMax = new(1, 0); cr.Pivot = new(0.5f, 0);
        cr.SizeDelta = cr.SizeDelta with { X = 0 };
        if (content.GetBehaviour<UiLayoutGroup>() == null) content.AddBehaviour<UiLayoutGroup>();
    }

    UiLayoutGroup? Layout => _content?.GetBehaviour<UiLayoutGroup>();

    /// <summary>The rows, in order.</summary>
    public List<SceneObject> Rows
    {
        get
        {
            var rows = new List<SceneObject>();
            foreach (var c in Content.Children) if (c.ActiveSelf && !c.IsDestroyed) rows.Add(c);
            return rows;
        }
    }

    public int RowCount => Content.Children.Count(c => c.ActiveSelf && !c.IsDestroyed);

    /// <summary>Adds a copy of a row template (shown even if the template is hidden) at the end.</summary>
    public SceneObject AddRow(SceneObject template)
    {
        var row = World.Instantiate(template, parent: Content);
        row.SetActive(true);
        return row;
    }

    /// <summary>Adds an empty row of the given height (reference pixels) for code to fill.</summary>
    public SceneObject AddRow(string name, float height)
    {
        var row = Content.CreateChild(name);
        row.AddBehaviour<UiRect>(r => r.SizeDelta = new(0, height));
        return row;
    }

    /// <summary>Removes every row after the first <paramref name="keep"/> (a header row, say); they vanish at once.</summary>
    public void Clear(int keep = 0)
    {
        var rows = Rows;
        for (int i = Math.Max(0, keep); i < rows.Count; i++)
        {
            rows[i].SetActive(false);
            World.Destroy(rows[i]);
        }
        if (keep <= 0) _offset = 0;
    }

    public void ScrollToTop() => _offset = 0;
    public void ScrollToBottom() => _offset = float.MaxValue; // clamped at the next layout

    public void BeforeChildrenLayout(UiRect own)
    {
        if (_content is not { IsDestroyed: false } || _content.GetBehaviour<UiRect>() is not { } cr) return;
        var layout = Layout;
        if (layout is { Enabled: true }) layout.FitOwnSize(cr);
        float contentHeight = layout is { Enabled: true } ? layout.ContentLength : cr.SizeDelta.Y;
        MaxScroll = MathF.Max(0, contentHeight - own.ReferenceSize.Y);
        _offset = Math.Clamp(_offset, 0, MaxScroll);
        cr.AnchoredPosition = cr.AnchoredPosition with { Y = -_offset };
    }

    public bool Scroll(float wheel)
    {
        if (MaxScroll <= 0) return false;
        ScrollOffset = _offset - wheel * WheelStep;
        return true;
    }

    protected internal override void DrawOver(in UiPaint paint)
    {
        if (!ShowScrollbar || MaxScroll <= 0) return;
        var r = paint.Rect;
        float viewport = Rect.ReferenceSize.Y, total = viewport + MaxScroll;
        float w = 6 * paint.PixelScale;
        float h = MathF.Max(20 * paint.PixelScale, r.Height * viewport / total);
        float y = r.Y + (r.Height - h) * (_offset / MaxScroll);
        paint.Painter.FillRoundedRect(new RectF(r.Right - w - 2 * paint.PixelScale, y, w, h), 1f, paint.Fade(ScrollbarColor));
    }

    public bool DragsAtOnce => false;
    public void BeginDrag(UiPointer p) { }
    public void Drag(UiPointer p)
    {
        float scale = Rect.PixelScale;
        if (scale > 0) ScrollOffset = _offset - p.Delta.Y / scale;
    }
    public void EndDrag(UiPointer p) { }
}
