using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>Something that follows the pointer while it is held after a press on it.</summary>
public interface IUiDragHandler
{
    /// <summary>True to start dragging at the press (sliders); false to wait until the pointer moved a little (scroll lists).</summary>
    bool DragsAtOnce { get; }
    void BeginDrag(UiPointer p);
    void Drag(UiPointer p);
    void EndDrag(UiPointer p);
}

/// <summary>Something the mouse wheel scrolls.</summary>
public interface IUiScrollHandler
{
    /// <summary>Returns true when it scrolled (the wheel was used up).</summary>
    bool Scroll(float wheel);
}

/// <summary>A selectable that takes keyboard focus (text fields, buttons, toggles).</summary>
public interface IUiFocusable
{
    /// <summary>True when a pointer press gives it focus (text fields); false for what only Tab reaches (buttons).</summary>
    bool FocusOnPointer => true;
    /// <summary>True when its focus ring shows however the focus came (a text field shows where typing goes).</summary>
    bool FocusAlwaysVisible => FocusOnPointer;
    void OnFocus(bool byKeyboard);
    void OnBlur();
    void HandleKeys(InputState input);
}

/// <summary>
/// Delivers the mouse and keyboard to the UI once per frame, right after input: finds the topmost
/// element under the pointer (higher canvas order first, then later in the hierarchy), tracks hover,
/// press, release, click, drag and wheel, and the keyboard focus: Tab and Shift+Tab move it through
/// the text fields, buttons and toggles of the shown canvases in drawing order.
/// Sets <see cref="InputState.PointerOverUi"/> while the pointer is over UI or operating it, so the
/// scene behind can ignore that input.
/// </summary>
public sealed class UiEventSystem : IFrameSystem
{
    readonly List<Canvas> _canvases = new();
    UiSelectable? _hovered, _pressed, _focused;
    IUiDragHandler? _dragTarget;
    bool _dragging;
    Vector2 _pressPosition, _lastPosition;

    /// <summary>Screen pixels the pointer must move before a press turns into a scroll drag.</summary>
    public float DragThreshold = 8f;

    /// <summary>The event system of a world, installing it on first use.</summary>
    public static UiEventSystem Install(World world)
    {
        var s = world.Services.TryGet<UiEventSystem>();
        if (s != null) return s;
        s = new UiEventSystem();
        world.Services.Add(s);
        world.AddSystem(s);
        return s;
    }

    /// <summary>The topmost element under the pointer this frame (null when none).</summary>
    public UiElement? PointerTarget { get; private set; }
    public UiSelectable? Hovered => _hovered;
    /// <summary>The selectable held down by the pointer, if any.</summary>
    public UiSelectable? Pressed => _pressed;
    public bool IsDragging => _dragging;
    /// <summary>The focused text field (or other focusable), if any.</summary>
    public UiSelectable? Focused => _focused;

    /// <summary>Canvases shown this frame, lowest order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void EarlyFrame(World world)
    {
        var input = world.Input;
        CollectCanvases(world);
        var screen = world.Renderer.ScreenSize;
        foreach (var c in _canvases) c.UpdateLayout(screen);

        var pos = input.MousePosition;
        var hit = RaycastAt(pos);
        PointerTarget = hit;
        var hoverSel = FindUp<UiSelectable>(hit);
        if (hoverSel is { IsOperable: false }) hoverSel = null;
        if (hoverSel != _hovered)
        {
            if (_hovered is { IsDestroyed: false }) _hovered.SetHovered(false);
            hoverSel?.SetHovered(true);
            _hovered = hoverSel;
        }

        DropVanished();
        if (input.MousePressed) PointerDown(hit, hoverSel, pos);
        if ((input.MouseHeld || input.MouseReleased) && (_pressed != null || _dragTarget != null)) PointerMove(pos);
        if (input.MouseReleased) PointerUp(hoverSel, pos);
        if (input.MouseWheel != 0 && hit != null)
            for (var o = hit.Object; o != null; o = o.Parent)
                if (FirstOn<IUiScrollHandler>(o) is { } sh && sh.Scroll(input.MouseWheel)) break;

        if (input.WasPressed(Key.Tab)) MoveFocus(input.AnyHeld(Key.LeftShift, Key.RightShift) ? -1 : 1);
        else if (_focused is IUiFocusable f) world.Guard(_focused, () => f.HandleKeys(input));

        if (hit != null || _pressed != null || _dragging) input.PointerOverUi = true;
        _lastPosition = pos;
    }

    void CollectCanvases(World world)
    {
        _canvases.Clear();
        foreach (var o in world.Overlays)
            if (o is Canvas c && c.Visible) _canvases.Add(c);
        // Stable: equal orders keep the order they were shown in, later ones on top.
        var ordered = _canvases.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
        _canvases.Clear();
        _canvases.AddRange(ordered);
    }

    /// <summary>The topmost element taking pointer hits at a screen point, from the latest layout.</summary>
    public UiElement? RaycastAt(Vector2 point)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].Raycast(point) is { } hit) return hit;
        return null;
    }

    void PointerDown(UiElement? hit, UiSelectable? sel, Vector2 pos)
    {
        _pressPosition = _lastPosition = pos;
        // Focus follows the press: a field takes it, anything else (or empty space) drops it.
        var focusable = sel is IUiFocusable { FocusOnPointer: true } ? sel : null;
        if (focusable != _focused) SetFocus(focusable, byKeyboard: false);
        _pressed = sel;
        sel?.SetPressed(true);
        var p = new UiPointer(pos, Vector2.Zero, pos);
        if (sel != null) _pressed!.World.Guard(sel, () => sel.OnPointerDown(p));
        _dragTarget = FindDragHandler(hit);
        _dragging = false;
        if (_dragTarget is { DragsAtOnce: true }) BeginDrag(p);
    }

    void PointerMove(Vector2 pos)
    {
        var p = new UiPointer(pos, pos - _lastPosition, _pressPosition);
        if (!_dragging && _dragTarget != null && Vector2.Distance(pos, _pressPosition) >= DragThreshold)
        {
            // Dragging something else than what was pressed (a list under a button) cancels the press.
            if (_pressed != null && !ReferenceEquals(_pressed, _dragTarget)) { _pressed.SetPressed(false); _pressed = null; }
            BeginDrag(p);
        }
        if (_dragging && p.Delta != Vector2.Zero && _dragTarget is { } d) Call(d, () => d.Drag(p));
    }

    void PointerUp(UiSelectable? hoverSel, Vector2 pos)
    {
        var p = new UiPointer(pos, pos - _lastPosition, _pressPosition);
        if (_dragging && _dragTarget is { } d) Call(d, () => d.EndDrag(p));
        _dragging = false;
        _dragTarget = null;
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null) return;
        pressed.SetPressed(false);
        if (pressed.IsDestroyed) return;
        pressed.World.Guard(pressed, () => pressed.OnPointerUp(p));
        if (ReferenceEquals(pressed, hoverSel) && pressed.IsOperable) pressed.World.Guard(pressed, () => pressed.OnPointerClick(p));
    }

    void BeginDrag(UiPointer p)
    {
        _dragging = true;
        if (_dragTarget is { } d) Call(d, () => d.BeginDrag(p));
    }

    static void Call(IUiDragHandler d, Action a)
    {
        if (d is Behaviour b && !b.IsDestroyed) b.World.Guard(b, a);
    }

    // Forgets widgets that were hidden, disabled or destroyed since the last frame.
    void DropVanished()
    {
        if (_pressed is { IsOperable: false }) { if (!_pressed.IsDestroyed) _pressed.SetPressed(false); _pressed = null; }
        if (_dragTarget is Behaviour db && !db.IsActiveAndEnabled) { _dragTarget = null; _dragging = false; }
        if (_focused is { IsOperable: false }) SetFocus(null, false);
        if (_hovered is { IsOperable: false }) { if (!_hovered.IsDestroyed) _hovered.SetHovered(false); _hovered = null; }
    }

    /// <summary>Gives keyboard focus to a field, button or toggle (null clears it); a field losing focus ends its edit.</summary>
    public void Focus(UiSelectable? target) => SetFocus(target, byKeyboard: true);

    void SetFocus(UiSelectable? target, bool byKeyboard)
    {
        if (target != null && (target is not IUiFocusable || !target.IsOperable)) return;
        if (ReferenceEquals(target, _focused)) return;
        var old = _focused;
        _focused = target;
        old?.SetFocusState(false, false);
        if (old is IUiFocusable of && !old.IsDestroyed) old.World.Guard(old, of.OnBlur);
        if (target is IUiFocusable nf)
        {
            target.SetFocusState(true, byKeyboard || nf.FocusAlwaysVisible);
            target.World.Guard(target, () => nf.OnFocus(byKeyboard));
        }
    }

    /// <summary>Moves focus to the next (or previous) field, button or toggle in drawing order, wrapping around.</summary>
    public void MoveFocus(int direction)
    {
        var all = new List<UiSelectable>();
        foreach (var c in _canvases)
            foreach (var o in c.Object.SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var b in o.Behaviours)
                    if (b is UiSelectable { TabStop: true } s and IUiFocusable && s.IsOperable && IsUncovered(s)) all.Add(s);
            }
        if (all.Count == 0) return;
        int i = _focused == null ? -1 : all.IndexOf(_focused);
        int next = i < 0 ? (direction > 0 ? 0 : all.Count - 1) : ((i + direction) % all.Count + all.Count) % all.Count;
        SetFocus(all[next], byKeyboard: true);
    }

    /// <summary>
    /// True when the pointer could reach the selectable: laid out with some size, and the topmost
    /// thing at its centre is it or part of it (a dialog's shade over it hides it from Tab too).
    /// </summary>
    public bool IsUncovered(UiSelectable s)
    {
        var r = s.Rect;
        if (!r.IsLaidOut || r.alpha <= 0) return false;
        var rect = r.ScreenRect;
        if (rect.Width < 1 || rect.Height < 1) return false;
        var centre = rect.Center;
        if (r.clip is { } clip && !clip.Contains(centre)) return false;
        for (var o = RaycastAt(centre)?.Object; o != null; o = o.Parent)
            if (o == s.Object) return true;
        return false;
    }

    static T? FindUp<T>(UiElement? hit) where T : class
    {
        for (var o = hit?.Object; o != null; o = o.Parent)
            if (FirstOn<T>(o) is { } t) return t;
        return null;
    }

    static IUiDragHandler? FindDragHandler(UiElement? hit)
    {
        for (var o = hit?.Object; o != null; o = o.Parent)
            foreach (var b in o.Behaviours)
                if (b is IUiDragHandler d && b.IsActiveAndEnabled && (b is not UiSelectable s || s.IsOperable)) return d;
        return null;
    }

    static T? FirstOn<T>(SceneObject o) where T : class
    {
        foreach (var b in o.Behaviours)
            if (b is T t && b.IsActiveAndEnabled) return t;
        return null;
    }
}
