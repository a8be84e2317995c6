/*
 * Runs the pause panel of a race and applies the settings changed on it. Buttons, or Escape
 * through those same buttons, show and hide the panel and set the clock's time scale, which has to
 * be back at 1 before the race goes on or another scene loads. Each setting's method writes the
 * store first, then updates what the player sees or hears, and some of those steps read the new
 * value back from the store. LoadAllValues sends the stored options through the same methods, so
 * showing a value also applies it. In multiplayer the way to the main menu goes through
 * IRaceRoomExit.
 */
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Race.Pause;

/// <summary>The multiplayer race controller's way out: leave the room, wait until out of it, then load the main menu.</summary>
public interface IRaceRoomExit
{
    /// <summary>
    /// MainMenuButtonPressed loads no scene itself when it finds an implementer, so this method has
    /// to end in the menu being loaded.
    /// </summary>
    void WaitAndLoadMainMenu();
}

/// <summary>
/// The race scenes' pause panel: pause (a single-player race stands still), resume, restart and
/// back to the main menu, and the in-race settings, each written to the store at once.
/// </summary>
public sealed class PauseScript : Behaviour, IStarted, IFrameStep
{
    public SceneObject? pausePanel;
    public UiButton? pauseButton, resumeButton, restartButton, mainMenuButton;
    public bool isMultiplayer;
    public Communicator? stats;
    public SceneObject? soundDisplayPage, controlsPage;

    // Settings page.
    public UiSlider? sfxSlider, engineSlider, musicSlider, sensitivitySlider, damageSlider;
    public UiText? sensitivityValueText;
    public AudioSource? musicSource;
    public GraphicsControllerScript? graphicsController;
    /// <summary>
    /// Position v in each array belongs to stored value v, and the texture arrays below run
    /// parallel to these. Left empty, they make OptionImages.Show change nothing, while the setting
    /// is still saved.
    /// </summary>
    public UiImage?[] cameraViewImages = Array.Empty<UiImage?>(), speedUnitImages = Array.Empty<UiImage?>(),
        knockdownCameraImages = Array.Empty<UiImage?>(), stuntCameraImages = Array.Empty<UiImage?>(),
        visualQualityImages = Array.Empty<UiImage?>(), controlsImages = Array.Empty<UiImage?>();
    public Texture?[] cameraViewEnableTexture = Array.Empty<Texture?>(), cameraViewDisableTexture = Array.Empty<Texture?>(),
        speedUnitEnableTexture = Array.Empty<Texture?>(), speedUnitDisableTexture = Array.Empty<Texture?>(),
        enableTexture = Array.Empty<Texture?>(), disableTexture = Array.Empty<Texture?>(),
        visualQualityEnableTexture = Array.Empty<Texture?>(), visualQualityDisableTexture = Array.Empty<Texture?>(),
        controlsEnableTexture = Array.Empty<Texture?>(), controlsDisableTexture = Array.Empty<Texture?>();

    ProfileStore Store => World.Service<ProfileStore>();

    /// <summary>
    /// Paused means the panel is showing, not that time stands still: in multiplayer this is true
    /// while the race runs on.
    /// </summary>
    public bool IsPaused => pausePanel != null && pausePanel.ActiveSelf;

    public void OnStart() => stats = Communicator.GetInstance(World);

    /// <summary>Escape works the pause and resume buttons, while the race screen offers them.</summary>
    public void FrameStep()
    {
        if (!World.Input.WasPressed(Key.Escape)) return;
        if (IsPaused) resumeButton?.Press();
        else pauseButton?.Press();
    }

    // ---------- the panel's buttons ----------

    public void PauseButtonPressed()
    {
        pausePanel?.SetActive(true);
        // A multiplayer race keeps its time scale, so the cars move on behind the panel.
        if (!isMultiplayer) Clock.TimeScale = 0f;
        // A forced collection can hold up the frame. In a single-player race the clock has already
        // stopped by this point.
        GC.Collect();
    }

    public void ResumeButtonPressed()
    {
        pausePanel?.SetActive(false);
        // Goes back to normal speed, not to the scale from before the pause, so any other time
        // scale in force then is lost.
        Clock.TimeScale = 1f;
    }

    public void RestartButtonPressed()
    {
        // The pause may have left the scale at 0, and this path does not go through
        // ResumeButtonPressed, so it is undone here before the scene loads again.
        Clock.TimeScale = 1f;
        World.Scenes.Load(World.Scenes.ActiveSceneIndex);
    }

    public void MainMenuButtonPressed()
    {
        Clock.TimeScale = 1f;
        if (!isMultiplayer)
        {
            World.Scenes.Load(SceneNames.MainMenu);
            return;
        }
        if (World.FindBehaviour<IRaceRoomExit>() is { } exit) exit.WaitAndLoadMainMenu();
        else
        {
            // Without a race controller the room cannot be left here; the menu still opens.
            World.Log.Error("the multiplayer race has no controller to leave the room; going to the main menu");
            World.Scenes.Load(SceneNames.MainMenu);
        }
    }

    // ---------- settings ----------

    public void SetSFXVolume(UiSlider slider) => SaveFloat(StoreKeys.SfxVolume, slider.Value);
    /// <summary>
    /// Only stores the volume, as the effects setter does; the music setter also changes a playing
    /// source.
    /// </summary>
    public void SetEngineVolume(UiSlider slider) => SaveFloat(StoreKeys.EngineVolume, slider.Value);

    public void SetMusicVolume(UiSlider slider)
    {
        SaveFloat(StoreKeys.MusicVolume, slider.Value);
        // The volume is read back from the store, so the source plays at the value the store now
        // holds.
        if (musicSource != null) musicSource.Volume = Store.Get(StoreKeys.MusicVolume);
    }

    /// <summary>
    /// The cast drops the fraction: 72.9 is stored as 72.
    /// </summary>
    public void SetDamageValue(UiSlider slider) => SaveInt(StoreKeys.PlayerCarHealth, (int)slider.Value);

    public void SetSenstivity(UiSlider slider)
    {
        SaveFloat(StoreKeys.Sensitivity, slider.Value);
        if (sensitivityValueText != null) sensitivityValueText.Text = SensitivityText(slider.Value);
    }

    /// <summary>The sensitivity as a percentage: the value × 25, truncated (2 reads "50%").</summary>
    public static string SensitivityText(float value) => ((int)(value * 25f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The id is saved before the images are looked at, and the result of Show is ignored, so an id
    /// without an image is stored all the same.
    /// </summary>
    public void SetCameraView(int id) { SaveInt(StoreKeys.CameraView, id); OptionImages.Show(cameraViewImages, cameraViewEnableTexture, cameraViewDisableTexture, id); }
    public void SetSpeedUnit(int id)
    {
        SaveInt(StoreKeys.SpeedUnit, id);
        OptionImages.Show(speedUnitImages, speedUnitEnableTexture, speedUnitDisableTexture, id);
        // The race's speed texts switch at once, not from the next race.
        foreach (var car in World.FindBehaviours<AICarController>()) car.units = id;
        // Cars and drift scripts hold their own copy of the unit, so each one found in the scene
        // has to be told.
        foreach (var drift in World.FindBehaviours<Extras.DriftScript>()) drift.units = id;
    }
    public void SetKnockdownCamera(int id) { SaveInt(StoreKeys.KnockdownCamera, id); OptionImages.Show(knockdownCameraImages, enableTexture, disableTexture, id); }
    public void SetStuntCamera(int id) { SaveInt(StoreKeys.StuntCamera, id); OptionImages.Show(stuntCameraImages, enableTexture, disableTexture, id); }

    public void SetVisualQuality(int id)
    {
        SaveInt(StoreKeys.VisualQuality, id);
        OptionImages.Show(visualQualityImages, visualQualityEnableTexture, visualQualityDisableTexture, id);
        // ResetGraphics takes the quality from the store and not from a parameter, so it has to
        // come after the save.
        graphicsController?.ResetGraphics();
    }

    public void SetControls(int id)
    {
        SaveInt(StoreKeys.Controls, id);
        OptionImages.Show(controlsImages, controlsEnableTexture, controlsDisableTexture, id);
        // Reads the scheme back from the store, so it too must follow the save.
        SetControlValues();
    }

    /// <summary>The steering mode of the stored control scheme, at once: 0 or 1 tilt, 2 the steering wheel, otherwise neither.</summary>
    public void SetControlValues()
    {
        var settings = VehicleSettings.For(World);
        // Both modes are cleared first, so at most one is on afterwards. Going from the wheel (2)
        // to the buttons (3) matches no case below and leaves both off.
        settings.TiltSteering = false;
        settings.SteeringWheel = false;
        switch (Store.Get(StoreKeys.Controls))
        {
            case 0 or 1: settings.TiltSteering = true; break;
            case 2: settings.SteeringWheel = true; break;
        }
    }

    /// <summary>Fills the settings page from the store.</summary>
    public void LoadAllValues()
    {
        var s = Store;
        if (sfxSlider != null) sfxSlider.Value = s.Get(StoreKeys.SfxVolume);
        if (engineSlider != null) engineSlider.Value = s.Get(StoreKeys.EngineVolume);
        if (musicSlider != null) musicSlider.Value = s.Get(StoreKeys.MusicVolume);
        if (sensitivitySlider != null) sensitivitySlider.Value = s.Get(StoreKeys.Sensitivity);
        // From here the setters do the work, so the stored choices also reach the cars, graphics
        // and steering. The cost is that each one writes the value it was given back to the store
        // and saves.
        SetCameraView(s.Get(StoreKeys.CameraView));
        SetSpeedUnit(s.Get(StoreKeys.SpeedUnit));
        SetKnockdownCamera(s.Get(StoreKeys.KnockdownCamera));
        SetStuntCamera(s.Get(StoreKeys.StuntCamera));
        SetVisualQuality(s.Get(StoreKeys.VisualQuality));
        SetControls(s.Get(StoreKeys.Controls));
        if (sensitivitySlider != null)
        {
            sensitivitySlider.Value = s.Get(StoreKeys.Sensitivity);
            // Called for the percentage text, which setting the slider's value here does not
            // write: a stored 2 shows "50%".
            SetSenstivity(sensitivitySlider);
        }
        // Set directly from the store, so the music gets its volume even when there is no music
        // slider.
        if (musicSource != null) musicSource.Volume = s.Get(StoreKeys.MusicVolume);
    }

    public void ResetSinglePlayerValues()
    {
        // Here the slider is the source and the store is overwritten, the reverse of
        // LoadAllValues. The slider must therefore already show the wanted volume.
        if (musicSlider != null) SetMusicVolume(musicSlider);
        graphicsController?.ResetGraphics();
    }

    /// <summary>Shows one of the panel's settings pages (the other is hidden).</summary>
    public void ShowSettingsPage(bool controls)
    {
        // The two pages get opposite flags, so when both exist exactly one is active.
        soundDisplayPage?.SetActive(!controls);
        controlsPage?.SetActive(controls);
    }

    /// <summary>
    /// Saves on each call, with no batching, so a slider that reports many changes during a drag
    /// causes as many saves.
    /// </summary>
    void SaveFloat(string key, float v) { Store.SetFloat(key, v); Store.Save(); }
    void SaveInt(string key, int v) { Store.SetInt(key, v); Store.Save(); }
}
