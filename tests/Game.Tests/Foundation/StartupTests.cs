using CashCircuit.Engine;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Tests.Foundation;

public class StartupTests
{
    [Fact]
    public void First_launch_shows_the_tutorial_and_waits_for_its_button_then_later_launches_go_straight_on()
    {
        using var g = new GameFixture();
        g.Frames(30);
        Assert.Equal(SceneNames.Startup, g.World.Scenes.ActiveSceneName);
        Assert.NotNull(g.World.Find("TutorialCanvas"));
        Assert.Null(g.World.Find("LoadingCanvas"));
        Assert.Equal(1, g.Store.GetInt("IsFirstTime"));
        Assert.Equal(1, g.Store.GetInt("MapId0"));
        Assert.Equal(1, g.Store.GetInt("levelId00"));
        var icon = Path.Combine(g.DataFolder, "PlayerIcon.png");
        Assert.True(File.Exists(icon));

        g.World.FindBehaviour<StartupScript>()!.LoadNextScene();
        g.Frames(1);
        Assert.Equal(SceneNames.LoginLevel, g.World.Scenes.ActiveSceneName);

        File.WriteAllBytes(icon, new byte[] { 1, 2, 3 });
        g.Start(); // a later launch on the same data
        g.Frames(1);
        Assert.Equal(SceneNames.LoginLevel, g.World.Scenes.ActiveSceneName);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(icon)); // left untouched
    }

    [Theory]
    [InlineData(0, 0, "MapId0", "levelId00")]
    [InlineData(1, 11, "MapId1", "levelId111")]
    [InlineData(11, 1, "MapId11", "levelId111")]
    public void Composed_keys_join_numbers_without_a_separator(int map, int level, string mapKey, string levelKey)
    {
        Assert.Equal(mapKey, StoreKeys.MapId(map));
        Assert.Equal(levelKey, StoreKeys.LevelId(map, level));
        Assert.Equal("CarColor7", StoreKeys.CarColor(7));
    }

    [Fact]
    public void Typed_keys_read_their_default_until_written_and_add_to_what_is_stored()
    {
        var store = new ProfileStore();
        Assert.Equal((1000, 12, 100, "", 0.5f), (store.Get(StoreKeys.PlayerCoins), store.Get(StoreKeys.PlayerDiamonds),
            store.Get(StoreKeys.PlayerCarHealth), store.Get(StoreKeys.NickName), store.Get(StoreKeys.SfxVolume)));
        Assert.Equal(StoreKeys.NoPaint, store.Get(StoreKeys.CarColor(3)));
        Assert.Equal(1500, store.Add(StoreKeys.PlayerCoins, 500));
        Assert.Equal(1500, store.GetInt("PlayerCoins", 0)); // the same entry the plain reads see
        Assert.Equal(1400, store.Add(StoreKeys.PlayerCoins, -100));
        store.Set(StoreKeys.NickName, "Asha");
        Assert.Equal("Asha", store.GetString("NickName", ""));
        Assert.Equal("Asha", store.Get(StoreKeys.NickName.WithDefault("----"))); // a stored value wins over any default
        Assert.Equal("----", new ProfileStore().Get(StoreKeys.NickName.WithDefault("----")));
        // Another kind under the same name reads as the default, as the store does.
        store.SetString("PlayerDiamonds", "many");
        Assert.Equal(12, store.Get(StoreKeys.PlayerDiamonds));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)] // a locked map keeps the marker locked even if the level key is 1
    [InlineData(1, 0, false)]
    [InlineData(2, 1, false)] // only exactly 1 counts
    public void UnlockLevels_shows_the_unlocked_look_only_for_an_unlocked_map_and_level(int mapValue, int levelValue, bool shown)
    {
        using var g = new GameFixture();
        g.Store.SetInt("MapId1", mapValue);
        g.Store.SetInt("levelId13", levelValue);
        var marker = g.World.CreateObject("Level 1.3");
        var look = marker.CreateChild("Unlocked");
        look.SetActive(false);
        marker.AddBehaviour<UnlockLevels>(u => u.id = "1.3");
        g.Frames(1);
        Assert.Equal(shown, look.ActiveSelf);
    }
}

public class SceneFlowTests
{
    [Fact]
    public void The_tutorial_button_and_each_scenes_way_out_lead_through_every_scene()
    {
        using var g = new GameFixture();
        g.Frames(2);
        Press(g, "TutorialCanvas/Panel/StartButton");
        var seen = new List<string?> { g.World.Scenes.ActiveSceneName };
        // The login scene is left by logging in (its own tests); the menu is loaded as a login would.
        g.World.Scenes.LoadNow("MainMenu");
        seen.Add(g.World.Scenes.ActiveSceneName);
        // The career race starts from the menu's career page, on the first level.
        foreach (var name in new[] { "mapsPage", "SelectMap0", "SelectCareerLevel0.0.1", "StartButtonForCareerLevel" })
            PressNamed(g, name);
        seen.Add(g.World.Scenes.ActiveSceneName);
        // The career race is left through its pause panel.
        Press(g, "RaceScreen/PauseGroup/PauseButton");
        Press(g, "PauseCanvas/PausePanel/MainMenuButton");
        seen.Add(g.World.Scenes.ActiveSceneName);
        // The cash race, opened outside a room, offers the way back.
        g.World.Scenes.LoadNow("MultiplayerLevel");
        g.Frames(2);
        Press(g, "WaitingCanvas/WaitingPanel/MainMenuButton");
        seen.Add(g.World.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "LoginLevel", "MainMenu", "SinglePlayerLevel", "MainMenu", "MainMenu" }, seen);
    }

    static void PressNamed(GameFixture g, string name)
    {
        var button = g.World.FindBehaviours<CashCircuit.Engine.UI.UiButton>().FirstOrDefault(b => b.Object.Name == name && b.IsOperable);
        Assert.True(button != null, $"no visible button named {name}");
        button!.Press();
        g.Frames(2);
    }

    static void Press(GameFixture g, string path)
    {
        var button = g.World.Find(path)?.GetBehaviour<CashCircuit.Engine.UI.UiButton>();
        Assert.True(button != null, $"no button at {path}");
        button!.Press();
        g.Frames(2);
    }
}
