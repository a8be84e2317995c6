namespace CashCircuit.Engine.UI;

/// <summary>
/// An on/off switch: a click flips it; <see cref="Checkmark"/> is shown while on. Toggles that share
/// a <see cref="Group"/> name under the same parent act as radio buttons: turning one on turns the others off.
/// </summary>
public sealed class UiToggle : UiSelectable, IUiFocusable
{
    bool _isOn;
    public List<Action<bool>> OnValueChanged = new();
    /// <summary>The object shown while on (a tick or a fill).</summary>
    public SceneObject? Checkmark;
    /// <summary>Radio group name among sibling toggles; empty for a free toggle.</summary>
    public string Group = "";

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    void Set(bool on, bool notify)
    {
        if (_isOn == on) { ShowCheckmark(); return; }
        _isOn = on;
        ShowCheckmark();
        if (on && Group.Length > 0 && Object.Parent is { } parent)
            foreach (var sibling in parent.Children)
                foreach (var t in sibling.GetBehaviours<UiToggle>())
                    if (t != this && t.Group == Group && t._isOn) t.Set(false, notify);
        if (notify && !IsDestroyed) InvokeAll(OnValueChanged, on);
    }

    void ShowCheckmark() => Checkmark?.SetActive(_isOn);

    /// <summary>Flips the toggle as a click would (a radio toggle that is on stays on); false while not interactable.</summary>
    public bool Press()
    {
        if (!IsOperable) return false;
        if (Group.Length > 0 && _isOn) return true;
        IsOn = !_isOn;
        return true;
    }

    protected internal override void OnPointerClick(UiPointer p) => Press();

    // Keyboard: Tab reaches it, Enter or Space flips it; a pointer press leaves the focus where it was.
    public bool FocusOnPointer => false;
    public void OnFocus(bool byKeyboard) { }
    public void OnBlur() { }
    public void HandleKeys(InputState input)
    {
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) Press();
    }

    protected internal override void OnCloned(Func<object?, object?> remap) => OnValueChanged = new List<Action<bool>>(OnValueChanged);
}
