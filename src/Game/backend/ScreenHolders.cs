namespace CashCircuit.Game.Backend;

/// <summary>
/// A text on a screen (an input field or a label) as the backend controllers see it. The
/// screens bind their widgets to these; a controller whose holder is left empty skips it.
/// </summary>
public sealed class TextHolder
{
    string _text;

    public TextHolder(string text = "") => _text = text;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Changed?.Invoke(_text);
        }
    }

    /// <summary>Raised whenever the text is set, so a bound widget can follow.</summary>
    public event Action<string>? Changed;
}

/// <summary>A button as the backend controllers see it: whether it takes presses, and its click actions.</summary>
public sealed class ButtonHolder
{
    public bool Interactable { get; set; } = true;
    public List<Action> OnClick { get; } = [];

    /// <summary>Runs the click actions, as a press by code does.</summary>
    public void Press()
    {
        foreach (var a in OnClick.ToArray()) a();
    }
}
