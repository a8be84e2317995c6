namespace CashCircuit.Engine.UI;

/// <summary>
/// A button: a click (press and release over it) or <see cref="Press"/> runs every OnClick
/// action in order, unless it is not interactable.
/// </summary>
public sealed class UiButton : UiSelectable
{
    public List<Action> OnClick = new();

    /// <summary>The first text under the button (its label), or null.</summary>
    public UiText? Label => Object.GetBehaviourInChildren<UiText>();

    /// <summary>Runs the click actions as a click would; false (and nothing runs) while not interactable or inactive.</summary>
    public bool Press()
    {
        if (!IsOperable) return false;
        InvokeAll(OnClick);
        return true;
    }

    protected internal override void OnPointerClick(UiPointer p) => Press();

    // A copy made from a template gets its own action list (holding the same actions).
    protected internal override void OnCloned(Func<object?, object?> remap) => OnClick = new List<Action>(OnClick);
}
