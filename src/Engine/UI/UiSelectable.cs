using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>Tints a selectable's graphic by its state; multiplied into the graphic's own colour.</summary>
public record struct UiStateColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly UiStateColors Default = new(Color.White, new(235, 235, 235), new(190, 190, 190), new(200, 200, 200, 128));
}

public enum UiSelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>What the pointer did, in screen pixels.</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// Base of everything the player can operate: buttons, toggles, fields, sliders. The event system
/// tells it about hover and presses; it tints its <see cref="Target"/> graphic by state and ignores
/// the pointer while not <see cref="Interactable"/>.
/// </summary>
public abstract class UiSelectable : UiElement, ICreated
{
    bool _interactable = true;
    UiGraphic? _target;

    public UiStateColors Colors = UiTheme.Default.ControlStates;
    /// <summary>Tab stops here when it can take keyboard focus.</summary>
    public bool TabStop = true;
    /// <summary>The colour of the ring drawn around it while it has visible keyboard focus.</summary>
    public Color FocusColor = UiTheme.Default.FocusColor;

    /// <summary>True while the event system's keyboard focus is on it.</summary>
    public bool HasFocus { get; private set; }
    /// <summary>True while the focus ring shows (focus that came by keyboard, or any focus of a text field).</summary>
    public bool FocusVisible { get; private set; }

    internal void SetFocusState(bool focused, bool visible) { HasFocus = focused; FocusVisible = focused && visible; }

    /// <summary>The graphic tinted by state; the first graphic on the same object when not set.</summary>
    public UiGraphic? Target
    {
        get => _target is { IsDestroyed: false } ? _target : (_target = Object.GetBehaviour<UiGraphic>());
        set { _target = value; ApplyTint(); }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) { IsPressed = false; }
            ApplyTint();
        }
    }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, active and enabled: the state in which the pointer and keys reach it.</summary>
    public bool IsOperable => _interactable && IsActiveAndEnabled;

    public UiSelectionState State =>
        !_interactable ? UiSelectionState.Disabled
        : IsPressed && IsHovered ? UiSelectionState.Pressed
        : IsHovered || IsPressed ? UiSelectionState.Highlighted
        : UiSelectionState.Normal;

    // A selectable takes hits over its rectangle even without a graphic of its own.
    public override bool RaycastTarget => true;

    // The graphic takes the resting tint at once, not only after the first state change.
    public void OnCreated() => ApplyTint();

    internal void SetHovered(bool on) { if (IsHovered != on) { IsHovered = on; ApplyTint(); } }

    internal void SetPressed(bool on) { if (IsPressed != on) { IsPressed = on; ApplyTint(); } }

    protected void ApplyTint()
    {
        if (Target is not { } t) return;
        t.Tint = State switch
        {
            UiSelectionState.Disabled => Colors.Disabled,
            UiSelectionState.Pressed => Colors.Pressed,
            UiSelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
        TintApplied(State);
    }

    /// <summary>Called after the state tint was applied, for widgets that show more than one graphic.</summary>
    protected virtual void TintApplied(UiSelectionState state) { }

    /// <summary>The pointer went down over this selectable.</summary>
    protected internal virtual void OnPointerDown(UiPointer p) { }
    /// <summary>The pointer that went down over this selectable was released (anywhere).</summary>
    protected internal virtual void OnPointerUp(UiPointer p) { }
    /// <summary>Pressed and released over this selectable.</summary>
    protected internal virtual void OnPointerClick(UiPointer p) { }

    // Keeps the tint right when the target or colours were changed by code since the last state change.
    protected internal override void Draw(in UiPaint paint) => ApplyTint();

    /// <summary>Draws the focus ring over the widget and its children.</summary>
    protected internal override void DrawOver(in UiPaint paint)
    {
        if (!FocusVisible || FocusColor.A == 0) return;
        var theme = UiTheme.Default;
        float gap = theme.FocusRingGap * paint.PixelScale, thick = MathF.Max(1, theme.FocusRingThickness * paint.PixelScale);
        var r = paint.Rect;
        var ring = new RectF(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        float round = Target is UiPanel { Roundness: > 0 } p ? p.Roundness : 0;
        if (round > 0) paint.Painter.StrokeRoundedRect(ring, round, thick, paint.Fade(FocusColor));
        else paint.Painter.StrokeRect(ring, thick, paint.Fade(FocusColor));
    }

    /// <summary>Invokes each action; one that throws is logged and the rest still run.</summary>
    protected void InvokeAll(List<Action> actions)
    {
        foreach (var a in actions.ToArray()) World.Guard(this, a);
    }

    protected void InvokeAll<T>(List<Action<T>> actions, T value)
    {
        foreach (var a in actions.ToArray()) World.Guard(this, () => a(value));
    }
}
