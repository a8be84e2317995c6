using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>
/// A horizontal slider (or, not interactable, a bar): a value between Min and Max, dragged with the
/// mouse. Setting the value from code or by dragging raises OnValueChanged only when it changes.
/// </summary>
public sealed class UiSlider : UiSelectable, IUiDragHandler
{
    float _min, _max = 1, _value;
    bool _whole;

    public List<Action<float>> OnValueChanged = new();
    public Color BackgroundColor = UiTheme.Default.SliderTrackColor;
    public Color FillColor = UiTheme.Default.SliderFillColor;
    public Color HandleColor = Color.White;
    /// <summary>Draws a round handle at the value (off for bars).</summary>
    public bool ShowHandle = true;
    /// <summary>Track thickness as a part of the height (the handle uses the full height).</summary>
    public float TrackThickness = 0.4f;

    public float Min { get => _min; set { _min = Finite(value); if (_max < _min) _max = _min; Reapply(); } }
    public float Max { get => _max; set { _max = Finite(value); if (_min > _max) _min = _max; Reapply(); } }

    /// <summary>Snaps the value to whole numbers.</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Reapply(); } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between Min and Max.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(Finite(value), 0f, 1f) * (_max - _min);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    float Constrain(float v)
    {
        v = Math.Clamp(Finite(v), _min, _max);
        if (_whole) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(_min), MathF.Max(MathF.Ceiling(_min), MathF.Floor(_max)));
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Constrain(v);
        if (v == _value) return;
        _value = v;
        if (notify && !IsDestroyed) InvokeAll(OnValueChanged, v);
    }

    void Reapply() => Set(_value, notify: true);

    public bool DragsAtOnce => true;
    public void BeginDrag(UiPointer p) => SetFromPointer(p.Position);
    public void Drag(UiPointer p) => SetFromPointer(p.Position);
    public void EndDrag(UiPointer p) { }

    protected internal override void OnPointerDown(UiPointer p) => SetFromPointer(p.Position);

    void SetFromPointer(Vector2 pos)
    {
        if (!IsOperable) return;
        var r = Rect.ScreenRect;
        float inset = ShowHandle ? r.Height / 2 : 0; // the handle's centre stays inside the rectangle
        float w = r.Width - 2 * inset;
        if (w <= 0) return;
        NormalizedValue = (pos.X - r.X - inset) / w;
    }

    protected internal override void Draw(in UiPaint paint)
    {
        base.Draw(paint);
        var r = paint.Rect;
        var p = paint.Painter;
        var tint = State switch
        {
            UiSelectionState.Disabled => Colors.Disabled,
            UiSelectionState.Pressed => Colors.Pressed,
            UiSelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
        float inset = ShowHandle ? r.Height / 2 : 0;
        float th = ShowHandle ? r.Height * Math.Clamp(TrackThickness, 0.05f, 1f) : r.Height;
        var track = new RectF(r.X + inset, r.Y + (r.Height - th) / 2, MathF.Max(0, r.Width - 2 * inset), th);
        float round = ShowHandle ? 1f : 0f;
        Fill(p, track, round, paint.Fade(BackgroundColor));
        float t = NormalizedValue;
        if (t > 0) Fill(p, track with { Width = track.Width * t }, round, paint.Fade(FillColor));
        if (ShowHandle)
            p.FillCircle(new Vector2(track.X + track.Width * t, r.Y + r.Height / 2), r.Height / 2, paint.Fade(UiColors.Multiply(HandleColor, tint)));
    }

    static void Fill(IUiPainter p, RectF r, float roundness, Color c)
    {
        if (r.Width <= 0 || c.A == 0) return;
        if (roundness > 0) p.FillRoundedRect(r, roundness, c); else p.FillRect(r, c);
    }

    protected internal override void OnCloned(Func<object?, object?> remap) => OnValueChanged = new List<Action<float>>(OnValueChanged);
}
