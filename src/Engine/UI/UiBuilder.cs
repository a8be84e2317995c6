using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>
/// Builds UI in code: each call makes a named object under a parent with a placement and returns
/// the main behaviour, so scenes can keep it in a field and find it later by name. Everything it
/// makes takes the look of its <see cref="UiTheme"/> (the shared default unless one is given).
/// Buttons are named after what they do: <see cref="Button(SceneObject, Action, string, UiPlacement, UiButtonStyle)"/>
/// after the operation it calls, <see cref="OpenButton"/> after the page or panel it opens, so
/// scripts and tests reach every button by those names.
/// </summary>
public sealed class UiBuilder(World world, UiTheme? theme = null)
{
    public World World { get; } = world;
    public UiTheme Theme { get; } = theme ?? UiTheme.Default;

    SceneObject Make(SceneObject? parent, string name, UiPlacement place)
    {
        var o = parent == null ? World.CreateObject(name) : parent.CreateChild(name);
        o.AddBehaviour<UiRect>(r => r.Place(place));
        return o;
    }

    /// <summary>A root canvas covering the screen.</summary>
    public Canvas Canvas(string name, int sortOrder = 0)
    {
        var o = World.CreateObject(name);
        o.AddBehaviour<UiRect>(r => r.Place(UiPlacement.Fill));
        return o.AddBehaviour<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>An empty container (a page, a group) that draws nothing and lets the pointer through.</summary>
    public UiRect Group(SceneObject parent, string name, UiPlacement place) => Make(parent, name, place).GetBehaviour<UiRect>()!;

    public UiPanel Panel(SceneObject parent, string name, UiPlacement place, Color? color = null, float roundness = 0) =>
        Make(parent, name, place).AddBehaviour<UiPanel>(p => { p.Color = color ?? Theme.PanelColor; p.Roundness = roundness; });

    /// <summary>A panel in one of the theme's looks: a screen's surface (outlined), a card inside it, or a shade over the screen.</summary>
    public UiPanel Panel(SceneObject parent, string name, UiPlacement place, UiPanelStyle style)
    {
        var p = Panel(parent, name, place, Theme.PanelColorOf(style), style switch
        {
            UiPanelStyle.Panel => Theme.PanelRoundness,
            UiPanelStyle.Card => Theme.CardRoundness,
            _ => 0,
        });
        if (style == UiPanelStyle.Panel) { p.BorderColor = Theme.BorderColor; p.BorderThickness = 1.5f; }
        return p;
    }

    public UiText Text(SceneObject parent, string name, string text, UiPlacement place, float? fontSize = null,
        UiAnchor alignment = UiAnchor.Left, Color? color = null, bool autoSize = false) =>
        Make(parent, name, place).AddBehaviour<UiText>(t =>
        {
            t.Text = text; t.FontSize = fontSize ?? Theme.FontSize; t.Alignment = alignment;
            t.Color = color ?? Theme.TextColor; t.AutoSize = autoSize;
        });

    /// <summary>A text in one of the theme's looks (title, heading, body, small, muted, error); it shrinks to fit its rectangle.</summary>
    public UiText Text(SceneObject parent, string name, string text, UiPlacement place, UiTextStyle style, UiAnchor alignment = UiAnchor.Left) =>
        Text(parent, name, text, place, Theme.FontSizeOf(style), alignment, Theme.TextColorOf(style), autoSize: true);

    /// <summary>A screen or panel title.</summary>
    public UiText Title(SceneObject parent, string name, string text, UiPlacement place, UiAnchor alignment = UiAnchor.Center) =>
        Text(parent, name, text, place, UiTextStyle.Title, alignment);

    public UiImage Image(SceneObject parent, string name, UiPlacement place, Texture? texture = null, Color? color = null, bool preserveAspect = false) =>
        Make(parent, name, place).AddBehaviour<UiImage>(i => { i.Texture = texture; i.Color = color ?? Color.White; i.PreserveAspect = preserveAspect; });

    /// <summary>A button with a background panel and a centred label in a child "Text"; the object's name is its purpose.</summary>
    public UiButton Button(SceneObject parent, string name, string label, UiPlacement place, Action? onClick = null, Color? color = null,
        UiButtonStyle style = UiButtonStyle.Primary)
    {
        var o = Make(parent, name, place);
        o.AddBehaviour<UiPanel>(p => { p.Color = color ?? Theme.ButtonColor(style); p.Roundness = Theme.ButtonRoundness; });
        var b = o.AddBehaviour<UiButton>(b => { b.Purpose = name; b.Colors = Theme.ButtonStates; b.FocusColor = Theme.FocusColor; });
        if (onClick != null) b.OnClick.Add(onClick);
        if (label.Length > 0)
        {
            var text = Text(o, "Text", label, UiPlacement.Stretch(10, 4, 10, 4), alignment: UiAnchor.Center,
                color: style == UiButtonStyle.Link ? Theme.LinkColor : Theme.ButtonTextColor, autoSize: true);
            text.Wrap = false;
        }
        return b;
    }

    /// <summary>A button that calls a named operation, named after it (a button bound to <c>CallLogin</c> is "CallLogin").</summary>
    public UiButton Button(SceneObject parent, Action operation, string label, UiPlacement place, UiButtonStyle style = UiButtonStyle.Primary) =>
        Button(parent, OperationName(operation), label, place, operation, style: style);

    /// <summary>A button that opens a page or panel, named after it ("garagePage", "signUpPanel"); <paramref name="open"/> shows it.</summary>
    public UiButton OpenButton(SceneObject parent, string opens, string label, UiPlacement place, Action open, UiButtonStyle style = UiButtonStyle.Secondary) =>
        Button(parent, opens, label, place, open, style: style);

    /// <summary>The name of a bound method; a lambda has none a script could use, so it is refused.</summary>
    public static string OperationName(Action operation)
    {
        var name = operation.Method.Name;
        if (name.Contains('<', StringComparison.Ordinal))
            throw new ArgumentException("a button named after its operation needs a named method, not a lambda; use OpenButton or give the name", nameof(operation));
        return name;
    }

    /// <summary>A one-line text field on a bordered background.</summary>
    public UiInputField Input(SceneObject parent, string name, string placeholder, UiPlacement place,
        bool password = false, UiContentType contentType = UiContentType.Standard, int characterLimit = 0)
    {
        var o = Make(parent, name, place);
        o.AddBehaviour<UiPanel>(p => { p.Color = Theme.InputColor; p.BorderColor = Theme.InputBorderColor; p.BorderThickness = 2; p.Roundness = 0.18f; });
        return o.AddBehaviour<UiInputField>(f =>
        {
            f.Placeholder = placeholder; f.IsPassword = password; f.ContentType = contentType; f.CharacterLimit = characterLimit;
            f.FontSize = Theme.FontSize; f.TextColor = Theme.TextColor; f.CaretColor = Theme.TextColor;
            f.PlaceholderColor = Theme.PlaceholderColor; f.SelectionColor = Theme.SelectionColor;
            f.Colors = Theme.ControlStates; f.FocusColor = Theme.FocusColor;
        });
    }

    public UiSlider Slider(SceneObject parent, string name, UiPlacement place, float min = 0, float max = 1, float value = 0,
        bool wholeNumbers = false, Action<float>? onChanged = null)
    {
        var s = Make(parent, name, place).AddBehaviour<UiSlider>(s =>
        {
            s.Max = max; s.Min = min; s.WholeNumbers = wholeNumbers; s.SetValueWithoutNotify(value);
            s.BackgroundColor = Theme.SliderTrackColor; s.FillColor = Theme.SliderFillColor;
        });
        if (onChanged != null) s.OnValueChanged.Add(onChanged);
        return s;
    }

    /// <summary>A bar (a slider the player cannot move, without a handle), e.g. health or nitrous.</summary>
    public UiSlider Bar(SceneObject parent, string name, UiPlacement place, float min, float max, float value, Color fill)
    {
        var s = Slider(parent, name, place, min, max, value);
        s.ShowHandle = false; s.Interactable = false; s.FillColor = fill;
        s.Colors = s.Colors with { Disabled = Color.White };
        return s;
    }

    /// <summary>A check box with a label to its right; the tick is the child "Box/Checkmark".</summary>
    public UiToggle Toggle(SceneObject parent, string name, string label, UiPlacement place, bool isOn = false, Action<bool>? onChanged = null)
    {
        var o = Make(parent, name, place);
        var box = Panel(o, "Box", new UiPlacement(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(32, 32)), Theme.ToggleBoxColor, 0.2f);
        box.BorderColor = Theme.InputBorderColor; box.BorderThickness = 2;
        var check = Panel(box.Object, "Checkmark", UiPlacement.Stretch(6, 6, 6, 6), Theme.ToggleCheckColor, 0.2f);
        check.BlocksPointer = false;
        var t = o.AddBehaviour<UiToggle>(t => { t.Checkmark = check.Object; t.Target = box; });
        t.SetIsOnWithoutNotify(isOn);
        check.Object.SetActive(isOn);
        if (label.Length > 0) Text(o, "Text", label, UiPlacement.Stretch(44, 0, 0, 0));
        if (onChanged != null) t.OnValueChanged.Add(onChanged);
        return t;
    }

    /// <summary>A scrolling list; add rows with <see cref="UiScrollList.AddRow(SceneObject)"/>.</summary>
    public UiScrollList ScrollList(SceneObject parent, string name, UiPlacement place, float spacing = 4, Color? background = null)
    {
        var o = Make(parent, name, place);
        o.AddBehaviour<UiPanel>(p => p.Color = background ?? Theme.ListColor);
        var list = o.AddBehaviour<UiScrollList>();
        list.Content.GetBehaviour<UiLayoutGroup>()!.Spacing = spacing;
        return list;
    }

    /// <summary>A popup panel that comes in with <see cref="PopupAnimation"/> whenever it is shown; starts hidden.</summary>
    public PopupAnimation Popup(SceneObject parent, string name, UiPlacement place, Color? color = null, PopupStyle style = PopupStyle.Scale)
    {
        var panel = Panel(parent, name, place, color, 0.15f);
        panel.Object.SetActive(false);
        return panel.Object.AddBehaviour<PopupAnimation>(a => a.Style = style);
    }
}
