/*
 * Keeps the player's settings in the store and carries each change to whatever shows or uses it:
 * volumes, labels, option pictures, graphics and steering. Data runs both ways, from a widget
 * through its setter into the store, and on loading from the store back into the widgets.
 * LoadSettingsOptions reuses the setters for this, while LoadSettingsSliders assigns slider values
 * and relies on their bindings. FinishSettingsLoad then covers what those bindings skip when a
 * slider already held the stored value.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Race.Pause;
using CashCircuit.Vehicles;

using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Menu;

// The settings pages: each setter writes its key and saves at once.
public sealed partial class MainMenuScript
{
    public UiSlider? sfxSlider, engineSlider, musicSlider, sensitivitySlider;
    public UiText? sensitivityValueText;
    public GraphicsControllerScript? graphicsController;
    public UiImage?[] cameraViewImages = [], speedUnitImages = [], knockdownCameraImages = [], stuntCameraImages = [],
        visualQualityImages = [], controlsImages = [], languageImages = [], countryImages = [];
    /// <summary>
    /// enableTexture and disableTexture serve both the knockdown and the stunt camera, and the
    /// option pair serves both language and country, so swapping one changes two rows of pictures.
    /// </summary>
    public Texture?[] cameraViewEnableTexture = [], cameraViewDisableTexture = [], speedUnitEnableTexture = [], speedUnitDisableTexture = [],
        enableTexture = [], disableTexture = [], visualQualityEnableTexture = [], visualQualityDisableTexture = [],
        controlsEnableTexture = [], controlsDisableTexture = [], optionEnableTexture = [], optionDisableTexture = [];

    /// <summary>
    /// The open click sound source gets the new volume too, so the next click is already heard at
    /// it.
    /// </summary>
    public void SetSFXVolume(UiSlider slider)
    {
        SaveFloat(StoreKeys.SfxVolume, slider.Value);
        if (clickSoundSource != null) clickSoundSource.Volume = slider.Value;
    }

    /// <summary>
    /// Only stored; unlike the effects and music setters, it has no sound source here to adjust.
    /// </summary>
    public void SetEngineVolume(UiSlider slider) => SaveFloat(StoreKeys.EngineVolume, slider.Value);

    public void SetMusicVolume(UiSlider slider)
    {
        SaveFloat(StoreKeys.MusicVolume, slider.Value);
        if (musicSource != null) musicSource.Volume = slider.Value;
    }

    /// <summary>
    /// The value is the car's health, where 100 is undamaged. The cast drops the fraction, so 79.9
    /// is stored as 79. RepairCar calls this as well.
    /// </summary>
    public void SetDamageValue(UiSlider slider) => SaveInt(StoreKeys.PlayerCarHealth, (int)slider.Value);

    public void SetSenstivity(UiSlider slider)
    {
        SaveFloat(StoreKeys.Sensitivity, slider.Value);
        // Uses the pause screen's formatter, so both places word the same value alike.
        if (sensitivityValueText != null) sensitivityValueText.Text = PauseScript.SensitivityText(slider.Value);
    }

    public void SetCameraView(int id) { SaveInt(StoreKeys.CameraView, id); OptionImages.Show(cameraViewImages, cameraViewEnableTexture, cameraViewDisableTexture, id); }
    public void SetSpeedUnit(int id) { SaveInt(StoreKeys.SpeedUnit, id); OptionImages.Show(speedUnitImages, speedUnitEnableTexture, speedUnitDisableTexture, id); }
    public void SetKnockdownCamera(int id) { SaveInt(StoreKeys.KnockdownCamera, id); OptionImages.Show(knockdownCameraImages, enableTexture, disableTexture, id); }
    public void SetStuntCamera(int id) { SaveInt(StoreKeys.StuntCamera, id); OptionImages.Show(stuntCameraImages, enableTexture, disableTexture, id); }

    public void SetVisualQuality(int id)
    {
        SaveInt(StoreKeys.VisualQuality, id);
        OptionImages.Show(visualQualityImages, visualQualityEnableTexture, visualQualityDisableTexture, id);
        // Runs after the save, so the new quality is already in the store when the graphics are
        // reset.
        graphicsController?.ResetGraphics();
    }

    public void SetControls(int id)
    {
        SaveInt(StoreKeys.Controls, id);
        OptionImages.Show(controlsImages, controlsEnableTexture, controlsDisableTexture, id);
        // Reads the scheme back from the store, so it has to follow SaveInt; the other way round,
        // the previous scheme would be applied.
        SetControlValues();
    }

    /// <summary>The steering and gas of the stored control scheme, at once (the vehicle package's settings).</summary>
    public void SetControlValues() => VehicleSettings.For(World).ApplyControls(Store.Get(StoreKeys.Controls));

    public void SetLanguage(int id) { SaveInt(StoreKeys.Language, id); OptionImages.Show(languageImages, optionEnableTexture, optionDisableTexture, id); }
    public void SetCountry(int id) { SaveInt(StoreKeys.Country, id); OptionImages.Show(countryImages, optionEnableTexture, optionDisableTexture, id); }

    /// <summary>The sliders from the store (setting a slider runs its bound setter when the value changes).</summary>
    void LoadSettingsSliders()
    {
        var s = Store;
        // Where the assignment changes the slider, its bound setter writes the value straight back
        // to the store.
        if (sfxSlider != null) sfxSlider.Value = s.Get(StoreKeys.SfxVolume);
        if (engineSlider != null) engineSlider.Value = s.Get(StoreKeys.EngineVolume);
        if (musicSlider != null) musicSlider.Value = s.Get(StoreKeys.MusicVolume);
        if (sensitivitySlider != null) sensitivitySlider.Value = s.Get(StoreKeys.Sensitivity);
        if (damageSlider != null) damageSlider.Value = s.Get(StoreKeys.PlayerCarHealth);
    }

    /// <summary>Each option setter with its stored value, so each key is written again.</summary>
    void LoadSettingsOptions()
    {
        var s = Store;
        // These calls do more than redraw pictures: SetVisualQuality also resets the graphics and
        // SetControls applies the steering. Loading the options therefore puts both into effect.
        SetCameraView(s.Get(StoreKeys.CameraView));
        SetSpeedUnit(s.Get(StoreKeys.SpeedUnit));
        SetKnockdownCamera(s.Get(StoreKeys.KnockdownCamera));
        SetStuntCamera(s.Get(StoreKeys.StuntCamera));
        SetVisualQuality(s.Get(StoreKeys.VisualQuality));
        SetControls(s.Get(StoreKeys.Controls));
        SetLanguage(s.Get(StoreKeys.Language));
        SetCountry(s.Get(StoreKeys.Country));
    }

    void FinishSettingsLoad()
    {
        var s = Store;
        if (sensitivitySlider != null)
        {
            // If the slider already held the stored value, its setter did not run and the label
            // would stay unfilled, so SetSenstivity is called directly.
            sensitivitySlider.Value = s.Get(StoreKeys.Sensitivity);
            SetSenstivity(sensitivitySlider);
        }
        // Stores the slider's health again as a whole number, whether or not the binding ran.
        if (damageSlider != null) SetDamageValue(damageSlider);
        // Taken from the store, so the music gets its volume even without a music slider or when
        // that slider did not change.
        if (musicSource != null) musicSource.Volume = s.Get(StoreKeys.MusicVolume);
    }

    /// <summary>
    /// Saves on each call, so a setter bound to a slider saves with every change the slider
    /// reports.
    /// </summary>
    void SaveFloat(StoreKey<float> key, float v) { Store.Set(key, v); Store.Save(); }
    void SaveInt(StoreKey<int> key, int v) { Store.Set(key, v); Store.Save(); }
}
