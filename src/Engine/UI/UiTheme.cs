namespace CashCircuit.Engine.UI;

/// <summary>The named looks a button can take.</summary>
public enum UiButtonStyle
{
    /// <summary>The screen's main action (log in, buy, start).</summary>
    Primary,
    /// <summary>Other actions and navigation (back, switch page).</summary>
    Secondary,
    /// <summary>Actions that lose something (quit, delete).</summary>
    Danger,
    /// <summary>A text link without a background.</summary>
    Link,
}

/// <summary>The named looks of a text.</summary>
public enum UiTextStyle { Body, Small, Muted, Heading, Title, Error }

/// <summary>The named looks of a panel.</summary>
public enum UiPanelStyle
{
    /// <summary>A screen's main surface (a form, a page).</summary>
    Panel,
    /// <summary>A raised box inside a panel (a row, a tile).</summary>
    Card,
    /// <summary>A dark veil over the screen behind a dialog.</summary>
    Shade,
}

/// <summary>
/// The look of every screen: colours, font sizes and the state tints of what the player operates.
/// Widgets take <see cref="Default"/> unless a screen changes them, so screens built with
/// <see cref="UiBuilder"/> all look alike without styling of their own. Colours of the buttons are
/// their hover look; the state tints darken them when the pointer is away, pressed or disabled.
/// </summary>
public sealed class UiTheme
{
    /// <summary>The theme widgets use when nothing else is given.</summary>
    public static UiTheme Default { get; } = new();

    // Palette
    public Color BackgroundColor = new(14, 18, 28);
    public Color PanelColor = new(24, 30, 44, 242);
    public Color CardColor = new(36, 44, 62, 250);
    public Color ShadeColor = new(4, 6, 10, 190);
    public Color BorderColor = new(74, 88, 116);
    public Color TextColor = new(236, 240, 246);
    public Color MutedTextColor = new(150, 160, 180);
    public Color TitleColor = new(255, 198, 52);
    public Color ErrorColor = new(255, 120, 110);
    public Color FocusColor = new(255, 214, 90);

    // Fonts (reference pixels)
    public float FontSize = 24;
    public float SmallFontSize = 18;
    public float HeadingFontSize = 30;
    public float TitleFontSize = 42;

    // Panels
    public float PanelRoundness = 0.06f;
    public float CardRoundness = 0.12f;

    // Buttons
    public Color PrimaryButtonColor = new(16, 196, 138);
    public Color SecondaryButtonColor = new(72, 88, 120);
    public Color DangerButtonColor = new(222, 72, 72);
    public Color LinkColor = new(120, 190, 255);
    public Color ButtonTextColor = Color.White;
    public float ButtonRoundness = 0.3f;
    /// <summary>Multiplied into a button's colour by state: away, hovered, pressed, disabled.</summary>
    public UiStateColors ButtonStates = new(new(222, 222, 222), Color.White, new(168, 168, 168), new(120, 120, 128, 190));
    /// <summary>Multiplied into a disabled button's label.</summary>
    public Color DisabledLabelTint = new(255, 255, 255, 120);

    // Fields and other controls
    public Color InputColor = new(10, 13, 20, 235);
    public Color InputBorderColor = new(84, 98, 126);
    public Color PlaceholderColor = new(150, 160, 180, 150);
    public Color SelectionColor = new(70, 140, 255, 140);
    public Color SliderTrackColor = new(40, 46, 60);
    public Color SliderFillColor = new(16, 196, 138);
    public Color ToggleBoxColor = new(10, 13, 20, 235);
    public Color ToggleCheckColor = new(16, 196, 138);
    public Color ListColor = new(0, 0, 0, 90);
    public Color ScrollbarColor = new(255, 255, 255, 90);
    /// <summary>Multiplied into fields, toggles and sliders by state.</summary>
    public UiStateColors ControlStates = new(Color.White, new(235, 240, 255), new(200, 200, 210), new(150, 150, 160, 160));

    /// <summary>Width of the keyboard focus ring in reference pixels, and its gap outside the widget.</summary>
    public float FocusRingThickness = 3;
    public float FocusRingGap = 4;

    public Color ButtonColor(UiButtonStyle style) => style switch
    {
        UiButtonStyle.Secondary => SecondaryButtonColor,
        UiButtonStyle.Danger => DangerButtonColor,
        UiButtonStyle.Link => Color.Clear,
        _ => PrimaryButtonColor,
    };

    public Color PanelColorOf(UiPanelStyle style) => style switch
    {
        UiPanelStyle.Card => CardColor,
        UiPanelStyle.Shade => ShadeColor,
        _ => PanelColor,
    };

    public float FontSizeOf(UiTextStyle style) => style switch
    {
        UiTextStyle.Small or UiTextStyle.Muted => SmallFontSize,
        UiTextStyle.Heading => HeadingFontSize,
        UiTextStyle.Title => TitleFontSize,
        _ => FontSize,
    };

    public Color TextColorOf(UiTextStyle style) => style switch
    {
        UiTextStyle.Muted => MutedTextColor,
        UiTextStyle.Title => TitleColor,
        UiTextStyle.Error => ErrorColor,
        _ => TextColor,
    };
}
