/*
 * Checks that the pause panel's settings reach the store, the cameras, the controls and the speed
 * text while a race is loaded, and that a multiplayer pause behaves differently. The settings
 * tests use the career race scene, where LoadAllValues fills the panel and each setter then stores
 * its value and applies it. The multiplayer test builds a small world by hand, since it needs only
 * the pause script, a panel and a room exit.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Race;
using CashCircuit.Game.Race.Pause;
using CashCircuit.Game.Tests.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Tests.SinglePlayer;

public sealed class PauseSettingsTests
{
    /// <summary>
    /// The share is taken of a maximum of 4 and then cut: 1.3 / 4 is 32.5 %, shown as 32%.
    /// </summary>
    [Theory]
    [InlineData(2f, "50%")]
    [InlineData(1.3f, "32%")]
    [InlineData(4f, "100%")]
    public void Sensitivity_shows_as_a_truncated_percentage(float value, string text) => Assert.Equal(text, PauseScript.SensitivityText(value));

    [Fact]
    public void The_pause_panel_loads_the_defaults_and_its_setters_write_the_store_and_act_at_once()
    {
        using var race = new CareerRace(autoplay: false);
        var pause = race.World.FindBehaviour<PauseScript>()!;
        var graphics = race.World.FindBehaviour<GraphicsControllerScript>()!;
        var c = race.Controller;
        // Loading also writes the defaults. The -1 fallbacks below would show through if a key had
        // not been stored.
        pause.LoadAllValues();
        Assert.Equal(0.5f, pause.sfxSlider!.Value);
        Assert.Equal("50%", pause.sensitivityValueText!.Text);
        Assert.Equal(1, race.Store.GetInt("Controls", -1));
        Assert.Equal(3, race.Store.GetInt("VisualQuality", -1));
        // The chosen level 3 carries its enabled texture and level 0, not chosen, its disabled
        // one.
        Assert.Same(pause.visualQualityEnableTexture[3], pause.visualQualityImages[3]!.Texture);
        Assert.Same(pause.visualQualityDisableTexture[0], pause.visualQualityImages[0]!.Texture);
        Assert.Equal(800f, c.mainCamera!.Far);

        pause.SetVisualQuality(0);
        // The lowest level pulls the far plane in from 800 to 500 on both cameras and turns the
        // two effects off.
        Assert.Equal(500f, c.mainCamera.Far);
        Assert.Equal(500f, c.animationCamera!.Far);
        Assert.False(graphics.radialBlur!.Enabled);
        Assert.False(graphics.cameraColorGradding!.Enabled);
        pause.SetVisualQuality(7); // not a level: stored, nothing else changes
        Assert.Equal(7, race.Store.GetInt("VisualQuality", -1));
        Assert.Equal(500f, c.mainCamera.Far);

        // Scheme 2 is the steering wheel and scheme 3 neither wheel nor tilt, so switching has to
        // clear the flag of the scheme before.
        pause.SetControls(2);
        var settings = VehicleSettings.For(race.World);
        Assert.True(settings.SteeringWheel);
        Assert.False(settings.TiltSteering);
        pause.SetControls(3);
        Assert.False(settings.SteeringWheel || settings.TiltSteering);

        // Moving the slider is enough: its change stores the volume and sets the playing source.
        // The comparison is to 4 decimals.
        pause.musicSlider!.Value = 0.2f;
        Assert.Equal(0.2f, race.Store.GetFloat("MusicVolume", 0.5f), 4);
        Assert.Equal(0.2f, pause.musicSource!.Volume, 4);
        pause.SetSpeedUnit(1);
        Assert.Same(pause.speedUnitEnableTexture[1], pause.speedUnitImages[1]!.Texture);
    }
}

public sealed class ControlDefaultTests
{
    [Fact]
    public void A_fresh_profile_races_with_one_control_scheme_before_and_after_opening_the_pause_panel()
    {
        using var race = new CareerRace(autoplay: false);
        race.Seconds(3);
        var settings = VehicleSettings.For(race.World);
        var controls = race.World.FindBehaviour<PlayerDrivingControls>()!;
        // Nothing has been stored yet, so scheme 1, with tilt on and automatic gas off, is what a
        // race falls back to.
        Assert.Equal((1, true, false), (settings.Controls, settings.TiltSteering, controls.AutoGas));

        // Opening the pause panel's pages loads and stores the scheme: the same one.
        var pause = race.World.FindBehaviour<PauseScript>()!;
        pause.PauseButtonPressed();
        pause.LoadAllValues();
        pause.ShowSettingsPage(true);
        pause.ResumeButtonPressed();
        Assert.Equal(1, race.Store.GetInt("Controls", -1));
        // The second race starts with the scheme the panel stored, and must drive like the first
        // one did without it.
        using var next = new CareerRace(autoplay: false, prepare: s => s.SetInt("Controls", race.Store.GetInt("Controls", -1)));
        next.Seconds(3);
        Assert.False(next.World.FindBehaviour<PlayerDrivingControls>()!.AutoGas);
    }

    [Fact]
    public void Choosing_miles_an_hour_mid_race_changes_the_speed_text_at_once()
    {
        using var race = new CareerRace(autoplay: true);
        string Speed() => race.World.Find("SpeedValue")!.GetBehaviour<Engine.UI.UiText>()!.Text;
        // While the participant or its car is still missing the comparison with null is false, so
        // the run goes on until the car exists and passes 20 km/h.
        Assert.True(race.RunUntil(() => race.Controller.PlayerParticipant?.carScript?.SpeedKmh > 20, 30));
        Assert.EndsWith(" Km/h", Speed());
        race.World.FindBehaviour<PauseScript>()!.SetSpeedUnit(1);
        race.Frames(1);
        Assert.EndsWith(" M/h", Speed());
        // The unit must also last, as the text is written again while the car drives.
        race.Frames(10);
        Assert.EndsWith(" M/h", Speed());
    }
}

public sealed class MultiplayerPauseTests
{
    /// <summary>
    /// Counts the requests to leave, so the test sees the call without a room or a scene to load.
    /// </summary>
    sealed class RoomExit : Behaviour, IRaceRoomExit
    {
        public int Calls;
        public void WaitAndLoadMainMenu() => Calls++;
    }

    [Fact]
    public void A_multiplayer_pause_freezes_nothing_and_its_main_menu_leaves_through_the_race_controller()
    {
        var world = new World();
        world.Services.Add(new ProfileStore());
        var exit = world.CreateObject("PhotonLevelController").AddBehaviour<RoomExit>();
        var panel = world.CreateObject("PausePanel");
        panel.SetActive(false);
        var pause = world.CreateObject("Pause").AddBehaviour<PauseScript>(p => { p.isMultiplayer = true; p.pausePanel = panel; });
        // One frame lets the new behaviours start before the button is pressed.
        world.RunFrame(0.02f);
        pause.PauseButtonPressed();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, world.Clock.TimeScale);
        double before = world.Clock.SceneTime;
        world.RunFrame(0.02f);
        // The scale alone is not enough: the scene clock must really move on with the panel open.
        Assert.True(world.Clock.SceneTime > before);
        pause.MainMenuButtonPressed();
        Assert.Equal(1, exit.Calls);
        // The script leaves the scene change to the room exit and must not queue a load of its
        // own.
        Assert.False(world.Scenes.LoadPending);
    }
}
