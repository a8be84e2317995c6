using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Race.Pause;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Menu;

// The settings pages: each setter writes its key and saves at once.
public sealed partial class MainMenuScript
{
    public UiSlider? sfxSlider, engineSlider, musicSlider, sensitivitySlider;
    public UiText? sensitivityValueText;
    public GraphicsControllerScript? graphicsController;
    public UiImage?[] cameraViewImages = [], speedUnitImages = [], knockdownCameraImages = [], stuntCameraImages = [],
        visualQualityImages = [], controlsImages = [], languageImages = [], countryImages = [];
    public Texture?[] cameraViewEnableTexture = [], cameraViewDisableTexture = [], speedUnitEnableTexture = [], speedUnitDisableTexture = [],
        enableTexture = [], disableTexture = [], visualQualityEnableTexture = [], visualQualityDisableTexture = [],
        controlsEnableTexture = [], controlsDisableTexture = [], optionEnableTexture = [], optionDisableTexture = [];

    public void SetSFXVolume(UiSlider slider)
    {
        SaveFloat("SFXVolume", slider.Value);
        if (clickSoundSource != null) clickSoundSource.Volume = slider.Value;
    }

    public void SetEngineVolume(UiSlider slider) => SaveFloat("EngineVolume", slider.Value);

    public void SetMusicVolume(UiSlider slider)
    {
        SaveFloat("MusicVolume", slider.Value);
        if (musicSource != null) musicSource.Volume = slider.Value;
    }

    public void SetDamageValue(UiSlider slider) => SaveInt("PlayerCarHealth", (int)slider.Value);

    public void SetSenstivity(UiSlider slider)
    {
        SaveFloat("Sensitivity", slider.Value);
        if (sensitivityValueText != null) sensitivityValueText.Text = PauseScript.SensitivityText(slider.Value);
    }

    public void SetCameraView(int id) { SaveInt("CameraView", id); OptionImages.Show(cameraViewImages, cameraViewEnableTexture, cameraViewDisableTexture, id); }
    public void SetSpeedUnit(int id) { SaveInt("SpeedUnit", id); OptionImages.Show(speedUnitImages, speedUnitEnableTexture, speedUnitDisableTexture, id); }
    public void SetKnockdownCamera(int id) { SaveInt("KnockdownCamera", id); OptionImages.Show(knockdownCameraImages, enableTexture, disableTexture, id); }
    public void SetStuntCamera(int id) { SaveInt("StuntCamera", id); OptionImages.Show(stuntCameraImages, enableTexture, disableTexture, id); }

    public void SetVisualQuality(int id)
    {
        SaveInt("VisualQuality", id);
        OptionImages.Show(visualQualityImages, visualQualityEnableTexture, visualQualityDisableTexture, id);
        graphicsController?.ResetGraphics();
    }

    public void SetControls(int id)
    {
        SaveInt("Controls", id);
        OptionImages.Show(controlsImages, controlsEnableTexture, controlsDisableTexture, id);
        SetControlValues();
    }

    /// <summary>The steering of the stored control scheme: 0 or 1 tilt, 2 the steering wheel, otherwise neither.</summary>
    public void SetControlValues()
    {
        var settings = VehicleSettings.For(World);
        settings.TiltSteering = false;
        settings.SteeringWheel = false;
        switch (Store.GetInt("Controls", 1))
        {
            case 0 or 1: settings.TiltSteering = true; break;
            case 2: settings.SteeringWheel = true; break;
        }
    }

    public void SetLanguage(int id) { SaveInt("Language", id); OptionImages.Show(languageImages, optionEnableTexture, optionDisableTexture, id); }
    public void SetCountry(int id) { SaveInt("Country", id); OptionImages.Show(countryImages, optionEnableTexture, optionDisableTexture, id); }

    /// <summary>The sliders from the store (setting a slider runs its bound setter when the value changes).</summary>
    void LoadSettingsSliders()
    {
        var s = Store;
        if (sfxSlider != null) sfxSlider.Value = s.GetFloat("SFXVolume", 0.5f);
        if (engineSlider != null) engineSlider.Value = s.GetFloat("EngineVolume", 0.5f);
        if (musicSlider != null) musicSlider.Value = s.GetFloat("MusicVolume", 0.5f);
        if (sensitivitySlider != null) sensitivitySlider.Value = s.GetFloat("Sensitivity", 2f);
        if (damageSlider != null) damageSlider.Value = s.GetInt("PlayerCarHealth", 100);
    }

    /// <summary>Each option setter with its stored value, so each key is written again.</summary>
    void LoadSettingsOptions()
    {
        var s = Store;
        SetCameraView(s.GetInt("CameraView", 0));
        SetSpeedUnit(s.GetInt("SpeedUnit", 0));
        SetKnockdownCamera(s.GetInt("KnockdownCamera", 0));
        SetStuntCamera(s.GetInt("StuntCamera", 0));
        SetVisualQuality(s.GetInt("VisualQuality", 3));
        SetControls(s.GetInt("Controls", 1));
        SetLanguage(s.GetInt("Language", 0));
        SetCountry(s.GetInt("Country", 0));
    }

    void FinishSettingsLoad()
    {
        var s = Store;
        if (sensitivitySlider != null)
        {
            sensitivitySlider.Value = s.GetFloat("Sensitivity", 2f);
            SetSenstivity(sensitivitySlider);
        }
        if (damageSlider != null) SetDamageValue(damageSlider);
        if (musicSource != null) musicSource.Volume = s.GetFloat("MusicVolume", 0.5f);
    }

    void SaveFloat(string key, float v) { Store.SetFloat(key, v); Store.Save(); }
    void SaveInt(string key, int v) { Store.SetInt(key, v); Store.Save(); }
}
