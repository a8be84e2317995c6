/*
 * Lays out a race's pause panel in one pass and hands back the script that runs it. Build creates
 * the canvas and panel, attaches the PauseScript, then adds the buttons, tabs and two settings
 * pages, storing the parts the script needs in its public fields. SliderRow and Options make one
 * labelled row each and place it by row number, and Pictures makes the textures that mark an
 * option as chosen or not. Clicks and slider changes then go to the script's methods, which save
 * and apply the settings.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Race.Pause;

/// <summary>
/// Builds the pause panel of a race scene: resume, restart and main-menu buttons and the settings
/// pages (volumes; controls, sensitivity, speed unit, quality and cameras as option images), all
/// bound to a <see cref="PauseScript"/> on the panel's canvas.
/// </summary>
public static class PausePanelBuilder
{
    static readonly Color Selected = new(0, 150, 230), Unselected = new(55, 60, 72);

    /// <summary>
    /// The result comes back hidden, with the sound page as the one that shows first. Null graphics
    /// or music is accepted, because the script checks both before use. pauseButton is not set
    /// here, and while it is null Escape cannot open the panel.
    /// </summary>
    public static PauseScript Build(World world, bool isMultiplayer, GraphicsControllerScript? graphics, AudioSource? music)
    {
        var ui = new UiBuilder(world);
        var canvas = ui.Canvas("PauseCanvas", sortOrder: 30).Object;
        var panel = ui.Panel(canvas, "PausePanel", UiPlacement.Center(900, 600), new Color(12, 16, 26, 250), 0.05f).Object;
        ui.Text(panel, "Title", "PAUSED", UiPlacement.TopStrip(50, 14), 38, UiAnchor.Center, new Color(255, 200, 40));
        // The script must exist before the buttons, since they bind to its methods. It sits on the
        // canvas and not on the panel, so hiding the panel leaves the script's own object active.
        var script = canvas.AddBehaviour<PauseScript>(p =>
        {
            p.pausePanel = panel;
            p.isMultiplayer = isMultiplayer;
            p.graphicsController = graphics;
            p.musicSource = music;
        });

        // The three buttons are 240 wide and their offsets lie 260 apart, which leaves gaps of 20.
        // A wider button needs new offsets too.
        script.resumeButton = ui.Button(panel, "ResumeButton", "Resume", UiPlacement.At(UiAnchor.Bottom, 240, 56, -260, -22), script.ResumeButtonPressed);
        script.restartButton = ui.Button(panel, "RestartButton", "Restart", UiPlacement.At(UiAnchor.Bottom, 240, 56, 0, -22), script.RestartButtonPressed, new Color(90, 90, 110));
        script.mainMenuButton = ui.Button(panel, "MainMenuButton", "Main Menu", UiPlacement.At(UiAnchor.Bottom, 240, 56, 260, -22), script.MainMenuButtonPressed, new Color(200, 70, 60));
        ui.Button(panel, "SoundTab", "Sound", UiPlacement.At(UiAnchor.Top, 200, 44, -110, 72), () => script.ShowSettingsPage(false), new Color(70, 80, 100));
        ui.Button(panel, "ControlsTab", "Controls", UiPlacement.At(UiAnchor.Top, 200, 44, 110, 72), () => script.ShowSettingsPage(true), new Color(70, 80, 100));

        // Volumes.
        var sound = ui.Group(panel, "SoundDisplayPage", UiPlacement.Stretch(40, 130, 40, 100)).Object;
        script.soundDisplayPage = sound;
        // The callback ignores v and reads the slider from the script's field when it runs. That
        // field is filled only once SliderRow has returned, so the callback must not run before
        // then.
        script.sfxSlider = SliderRow(ui, sound, "SFXSlider", "Effects", 0, 0, 1, v => script.SetSFXVolume(script.sfxSlider!));
        script.engineSlider = SliderRow(ui, sound, "EngineSlider", "Engine", 1, 0, 1, v => script.SetEngineVolume(script.engineSlider!));
        script.musicSlider = SliderRow(ui, sound, "MusicSlider", "Music", 2, 0, 1, v => script.SetMusicVolume(script.musicSlider!));

        // Controls, sensitivity, speed unit, quality and cameras.
        var controls = ui.Group(panel, "ControlsPage", UiPlacement.Stretch(40, 130, 40, 100)).Object;
        script.controlsPage = controls;
        // With SensitivityText multiplying by 25, this range reads from "12%" (0.5 gives 12.5,
        // truncated) to "100%" (4).
        script.sensitivitySlider = SliderRow(ui, controls, "SensitivitySlider", "Sensitivity", 0, 0.5f, 4f, v => script.SetSenstivity(script.sensitivitySlider!));
        script.sensitivityValueText = ui.Text(controls, "SensitivityValue", "50%", UiPlacement.At(UiAnchor.TopRight, 90, 36, 0, 0), 24, UiAnchor.Right);

        // A name's position is the value that gets stored, so the order is part of the saved data:
        // SetControlValues takes 0 and 1 as tilt and 2 as the wheel. Reordering names here would
        // change what players' saved choices mean.
        script.controlsImages = Options(ui, controls, "Controls", 1, new[] { "Tilt + Auto", "Tilt", "Wheel", "Buttons" }, script.SetControls);
        // The picture counts must match the number of names, because OptionImages.Show gives an
        // image without a picture at its index a null texture.
        script.controlsEnableTexture = Pictures(Selected, 4); script.controlsDisableTexture = Pictures(Unselected, 4);
        script.speedUnitImages = Options(ui, controls, "Speed", 2, new[] { "Km/h", "M/h" }, script.SetSpeedUnit);
        script.speedUnitEnableTexture = Pictures(Selected, 2); script.speedUnitDisableTexture = Pictures(Unselected, 2);
        // These positions are the levels GraphicsControllerScript.FarClip knows, 0 to 3. A fifth
        // name would be saved, but ResetGraphics would leave the cameras and effects as they were.
        script.visualQualityImages = Options(ui, controls, "Quality", 3, new[] { "Low", "Medium", "High", "Ultra" }, script.SetVisualQuality);
        script.visualQualityEnableTexture = Pictures(Selected, 4); script.visualQualityDisableTexture = Pictures(Unselected, 4);
        script.cameraViewImages = Options(ui, controls, "Camera", 4, new[] { "View 1", "View 2", "View 3", "View 4" }, script.SetCameraView);
        script.cameraViewEnableTexture = Pictures(Selected, 4); script.cameraViewDisableTexture = Pictures(Unselected, 4);
        script.knockdownCameraImages = Options(ui, controls, "Knock-down", 5, new[] { "Off", "On" }, script.SetKnockdownCamera);
        script.stuntCameraImages = Options(ui, controls, "Stunt cam", 6, new[] { "Off", "On" }, script.SetStuntCamera);
        // The knock-down and stunt camera rows share this one pair of two-picture sets, as both
        // are plain off and on choices.
        script.enableTexture = Pictures(Selected, 2); script.disableTexture = Pictures(Unselected, 2);
        controls.SetActive(false);

        // PauseScript.IsPaused reads this panel's active flag, so the race must begin with it off.
        panel.SetActive(false);
        return script;
    }

    /// <summary>A labelled slider on row <paramref name="row"/> of a settings page.</summary>
    public static UiSlider SliderRow(UiBuilder ui, SceneObject page, string name, string label, int row, float min, float max, Action<float> changed)
    {
        // Rows are 64 apart, and the slider sits 4 lower than its label: row 2 puts the label at
        // 128 and the slider at 132.
        float y = row * 64;
        ui.Text(page, name + "Label", label, UiPlacement.At(UiAnchor.TopLeft, 180, 36, 0, y), 24, UiAnchor.Left);
        return ui.Slider(page, name, UiPlacement.At(UiAnchor.TopLeft, 500, 28, 200, y + 4), min, max, min, onChanged: changed);
    }

    /// <summary>A labelled row of option buttons, each an image that shows whether it is the chosen value.</summary>
    public static UiImage?[] Options(UiBuilder ui, SceneObject page, string label, int row, string[] names, Action<int> choose)
    {
        // Option rows are 50 apart and shifted by 16, so row 1 starts at 66, below a slider row 0
        // whose label ends at 36.
        float y = row * 50 + 16;
        ui.Text(page, label + "Label", label, UiPlacement.At(UiAnchor.TopLeft, 180, 36, 0, y), 22, UiAnchor.Left);
        var images = new UiImage?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A for loop has one variable i for all its rounds. Without this copy each button
            // would pass the final i, names.Length, when clicked.
            int id = i;
            var img = ui.Image(page, label + "Option" + i, UiPlacement.At(UiAnchor.TopLeft, 140, 38, 200 + i * 150, y));
            var button = img.Object.AddBehaviour<UiButton>();
            button.OnClick.Add(() => choose(id));
            ui.Text(img.Object, "Text", names[i], UiPlacement.Fill, 20, UiAnchor.Center);
            images[i] = img;
        }
        return images;
    }

    /// <summary>Plain pictures of one colour, the option images' selected or unselected look.</summary>
    public static Texture?[] Pictures(Color c, int n) => Enumerable.Range(0, n).Select(_ => (Texture?)Texture.Solid(c)).ToArray();
}
