using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Menu;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// The main menu's building blocks: pages with a title and a close button, buttons named after
/// the operation they call or the page they open, and labelled values. Everything goes through
/// the engine's UI builder, so the theme applies.
/// </summary>
public sealed class MenuKit(UiBuilder ui, MainMenuScript menu)
{
    public UiBuilder Ui { get; } = ui;
    public MainMenuScript Menu { get; } = menu;
    /// <summary>The theme's title colour, for headings and figures that stand out.</summary>
    public static Color Accent => UiTheme.Default.TitleColor;
    public static Color Muted => UiTheme.Default.MutedTextColor;

    /// <summary>A page panel (hidden) named after its field, with a title and a close button.</summary>
    public SceneObject Page(SceneObject parent, string name, string title, UiPlacement? place = null)
    {
        var page = Ui.Panel(parent, name, place ?? UiPlacement.Center(1060, 540, 0, 34), UiPanelStyle.Panel).Object;
        Heading(page, title);
        Close(page);
        page.SetActive(false);
        return page;
    }

    /// <summary>A page that only says what it will hold once it is built.</summary>
    public SceneObject ComingSoonPage(SceneObject parent, string name, string title, string text)
    {
        var page = Page(parent, name, title, UiPlacement.Center(760, 300, 0, 34));
        Body(page, "ComingSoonText", text, UiPlacement.Stretch(32, 80, 32, 40));
        return page;
    }

    /// <summary>A page's or panel's title along its top.</summary>
    public UiText Heading(SceneObject page, string title)
    {
        var t = Ui.Text(page, "Title", title, UiPlacement.TopStrip(48, 14, 24, 80), UiTextStyle.Heading, UiAnchor.Left);
        t.Color = Accent;
        return t;
    }

    public UiButton Close(SceneObject page) =>
        Op(page, nameof(MainMenuScript.CloseAllPages), "X", UiPlacement.At(UiAnchor.TopRight, 52, 52, -14, 12), Menu.CloseAllPages, UiButtonStyle.Secondary);

    /// <summary>A button named after the operation it calls.</summary>
    public UiButton Op(SceneObject parent, string name, string label, UiPlacement place, Action action, UiButtonStyle style = UiButtonStyle.Primary) =>
        Ui.Button(parent, name, label, place, action, style: style);

    /// <summary>A button named after the page it opens; it clicks and shows that page alone.</summary>
    public UiButton Opens(SceneObject parent, string pageName, string label, UiPlacement place, Func<SceneObject?> page, Action? also = null,
        UiButtonStyle style = UiButtonStyle.Secondary) =>
        Ui.OpenButton(parent, pageName, label, place, () =>
        {
            Menu.PlayClickSound();
            Menu.OpenPage(page());
            also?.Invoke();
        }, style);

    public UiText Body(SceneObject parent, string name, string text, UiPlacement place, float size = 24, UiAnchor align = UiAnchor.TopLeft)
    {
        var t = Ui.Text(parent, name, text, place, size, align);
        t.Wrap = true;
        return t;
    }

    /// <summary>A "label: value" row; returns the value text.</summary>
    public UiText Row(SceneObject parent, string name, string label, float x, float y, float width = 440)
    {
        Ui.Text(parent, name + "Label", label, UiPlacement.At(UiAnchor.TopLeft, width * 0.62f, 34, x, y), 22, UiAnchor.Left, Muted);
        return Ui.Text(parent, name, "", UiPlacement.At(UiAnchor.TopLeft, width * 0.38f, 34, x + width * 0.62f, y), 22, UiAnchor.Right);
    }
}
