namespace CashCircuit.Engine.UI;

/// <summary>
/// A button: a click (press and release over it), Enter while it has keyboard focus, or
/// <see cref="Press"/> runs every OnClick action in order, unless it is not interactable.
/// </summary>
public sealed class UiButton : UiSelectable, IUiFocusable
{
    public List<Action> OnClick = new();

    /// <summary>
    /// What the button does, in the words scripts and tests use for it: the operation it calls or
    /// the page or panel it opens. The builder names the button's object after it.
    /// </summary>
    public string Purpose = "";

    public UiButton() => Colors = UiTheme.Default.ButtonStates;

    /// <summary>The first text under the button (its label), or null.</summary>
    public UiText? Label => Object.GetBehaviourInChildren<UiText>();

    /// <summary>Runs the click actions as a click would; false (and nothing runs) while not interactable or inactive.</summary>
    public bool Press()
    {
        if (!IsOperable) return false;
        InvokeAll(OnClick);
        return true;
    }

    /// <summary>
    /// Runs the click actions as code does, whether the button is shown or not: a hidden button
    /// stands for a binding that code presses after its own checks.
    /// </summary>
    public void Invoke() => InvokeAll(OnClick);

    /// <summary>The names of the named methods the button calls (lambdas have none).</summary>
    public IEnumerable<string> Operations =>
        OnClick.Select(a => a.Method.Name).Where(n => !n.Contains('<', StringComparison.Ordinal));

    /// <summary>True when <paramref name="name"/> is the button's object name, purpose, an operation it calls or its label.</summary>
    public bool Answers(string name) =>
        Object.Name == name || Purpose == name || Operations.Contains(name) || Label?.Text == name;

    protected internal override void OnPointerClick(UiPointer p) => Press();

    // A pointer press does not take keyboard focus from a text field being typed in.
    public bool FocusOnPointer => false;
    public void OnFocus(bool byKeyboard) { }
    public void OnBlur() { }
    public void HandleKeys(InputState input)
    {
        if (input.WasPressed(Key.Enter)) Press();
    }

    protected override void TintApplied(UiSelectionState state)
    {
        if (Label is { } label && !ReferenceEquals(label, Target))
            label.Tint = state == UiSelectionState.Disabled ? UiTheme.Default.DisabledLabelTint : Color.White;
    }

    // A copy made from a template gets its own action list (holding the same actions).
    protected internal override void OnCloned(Func<object?, object?> remap) => OnClick = new List<Action>(OnClick);
}
