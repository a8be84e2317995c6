/*
 * Builds the settings page as three groups, for sound, controls and language, and stores their
 * widgets in fields of the menu script. The groups fill the same area, so ShowTab keeps one of
 * them active and recolours the tab buttons to match. Slider and option handlers call the menu's
 * setters, while the two sets of highlight pictures give the menu a look for chosen and unchosen
 * options. Build leaves the sound tab showing and hands back an action that returns to it, so a
 * later opening doesn't land on the tab last used.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Race.Pause;

namespace CashCircuit.Game.Scenes;

/// <summary>The settings page with its three tabs: sound, controls and graphics, language and country.</summary>
public static class MainMenuSettings
{
    /// <summary>
    /// Read from the theme on each use, but the pictures made in Build keep the colour of that
    /// moment.
    /// </summary>
    static Color Selected => UiTheme.Default.PrimaryButtonColor;
    static Color Unselected => UiTheme.Default.CardColor;
    public static readonly string[] Languages = ["English", "Hindi", "Tamil", "Telugu", "Bengali"];
    public static readonly string[] Countries = ["India", "Nepal", "Bangladesh", "Sri Lanka", "Other"];

    /// <summary>Builds the page; returns what opening it does: show the sound tab.</summary>
    public static Action Build(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = kit.Page(canvas, "settingsPage", "SETTINGS");
        menu.settingsPage = page;
        var area = UiPlacement.Stretch(40, 134, 40, 24);

        var sound = ui.Group(page, "soundDisplayPage", area).Object;
        var controls = ui.Group(page, "controlsPage", area).Object;
        var language = ui.Group(page, "languageCountryPage", area).Object;
        (menu.soundDisplayPage, menu.controlsPage, menu.languageCountryPage) = (sound, controls, language);
        string[] tabs = ["Sound", "Controls", "Language"];
        SceneObject[] tabPages = [sound, controls, language];
        // Slots start null and are filled by the loop below, after ShowTab is declared, hence the
        // null check inside it.
        var tabButtons = new UiButton[tabs.Length];
        // The tab of the page on show takes the primary look.
        void ShowTab(SceneObject shown)
        {
            for (int j = 0; j < tabPages.Length; j++)
            {
                tabPages[j].SetActive(tabPages[j] == shown);
                if (tabButtons[j]?.GetBehaviour<UiPanel>() is { } look)
                    look.Color = ui.Theme.ButtonColor(tabPages[j] == shown ? UiButtonStyle.Primary : UiButtonStyle.Secondary);
            }
        }
        for (int i = 0; i < tabs.Length; i++)
        {
            // A copy for this pass. A handler that read tabPages[i] itself would see i after the
            // loop, when it is 3 and out of range.
            var shown = tabPages[i];
            tabButtons[i] = ui.OpenButton(page, tabPages[i].Name, tabs[i], UiPlacement.At(UiAnchor.TopLeft, 200, 46, 40 + i * 214, 72), () =>
            {
                menu.PlayClickSound();
                ShowTab(shown);
            });
        }


        // The handler reads menu.sfxSlider when it runs, because the field is set only once
        // SliderRow returns. The same holds for the other sliders.
        menu.sfxSlider = PausePanelBuilder.SliderRow(ui, sound, "SFXSlider", "Effects", 0, 0, 1, _ => menu.SetSFXVolume(menu.sfxSlider!));
        menu.engineSlider = PausePanelBuilder.SliderRow(ui, sound, "EngineSlider", "Engine", 1, 0, 1, _ => menu.SetEngineVolume(menu.engineSlider!));
        menu.musicSlider = PausePanelBuilder.SliderRow(ui, sound, "MusicSlider", "Music", 2, 0, 1, _ => menu.SetMusicVolume(menu.musicSlider!));

        // The range starts at 0.5, so the slider can't bring sensitivity down to zero as the sound
        // sliders can their volumes.
        menu.sensitivitySlider = PausePanelBuilder.SliderRow(ui, controls, "SensitivitySlider", "Sensitivity", 0, 0.5f, 4f, _ => menu.SetSenstivity(menu.sensitivitySlider!));
        menu.sensitivityValueText = ui.Text(controls, "SensitivityValue", "", UiPlacement.At(UiAnchor.TopLeft, 90, 36, 720, 0), 24, UiAnchor.Right);
        menu.controlsImages = PausePanelBuilder.Options(ui, controls, "Controls", 1, ["Tilt + Auto", "Tilt", "Wheel", "Buttons"], menu.SetControls);
        menu.speedUnitImages = PausePanelBuilder.Options(ui, controls, "Speed", 2, ["Km/h", "M/h"], menu.SetSpeedUnit);
        menu.visualQualityImages = PausePanelBuilder.Options(ui, controls, "Quality", 3, ["Low", "Medium", "High", "Ultra"], menu.SetVisualQuality);
        menu.cameraViewImages = PausePanelBuilder.Options(ui, controls, "Camera", 4, ["View 1", "View 2", "View 3", "View 4"], menu.SetCameraView);
        menu.knockdownCameraImages = PausePanelBuilder.Options(ui, controls, "Knock-down", 5, ["Off", "On"], menu.SetKnockdownCamera);
        menu.stuntCameraImages = PausePanelBuilder.Options(ui, controls, "Stunt cam", 6, ["Off", "On"], menu.SetStuntCamera);

        menu.languageImages = PausePanelBuilder.Options(ui, language, "Language", 0, Languages, menu.SetLanguage);
        menu.countryImages = PausePanelBuilder.Options(ui, language, "Country", 1, Countries, menu.SetCountry);

        // The three fields share one array, so replacing an element through one changes it for the
        // others. Its length, 4, matches the four options in each of these rows.
        menu.controlsEnableTexture = menu.cameraViewEnableTexture = menu.visualQualityEnableTexture = PausePanelBuilder.Pictures(Selected, 4);
        menu.controlsDisableTexture = menu.cameraViewDisableTexture = menu.visualQualityDisableTexture = PausePanelBuilder.Pictures(Unselected, 4);
        menu.speedUnitEnableTexture = menu.enableTexture = PausePanelBuilder.Pictures(Selected, 2);
        menu.speedUnitDisableTexture = menu.disableTexture = PausePanelBuilder.Pictures(Unselected, 2);
        // Sized by Languages. Countries has five entries too; keep the lengths in step if these
        // pictures are to cover both rows.
        menu.optionEnableTexture = PausePanelBuilder.Pictures(Selected, Languages.Length);
        menu.optionDisableTexture = PausePanelBuilder.Pictures(Unselected, Languages.Length);
        // Needs the buttons to exist, or their colours would stay unset.
        ShowTab(sound);
        return () => ShowTab(sound);
    }
}
