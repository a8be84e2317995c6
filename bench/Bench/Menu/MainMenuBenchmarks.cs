/*
 * Measures the main menu in two ways. The headless benchmark builds a fresh world per run with
 * only the services it adds itself, and compares the process's CPU time per frame with a target.
 * The window benchmark creates the world through GameApp with a platform attached, counts how many
 * frames fit into a span of real time, and can then walk through the menu's pages taking
 * screenshots. Both return 0 when the target is met and 3 when it is missed.
 */
using System.Diagnostics;
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Game;
using CashCircuit.Game.Content.Music;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Bench.Menu;

/// <summary>
/// One frame of the main menu headless: every page built, the car on show, the menu's frame work
/// (the forced collection every 30th frame included). The figure is CPU time per frame over 60 s
/// of menu time (target under 1 ms).
/// </summary>
public sealed class MainMenuFrameBenchmark : IBenchmark
{
    public string Name => "main-menu-frame";
    public string Description => "CPU time of one frame of the main menu headless; args: [repeats]";

    public int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 3.
        int repeats = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        const float frame = 1f / 60f;
        int frames = (int)(60f / frame);
        var perFrame = new List<double>();
        var process = Process.GetCurrentProcess();
        var data = Directory.CreateTempSubdirectory("cc-bench-menu-").FullName;
        // Runs one time more than asked, because run 0 is not counted: 3 repeats build four worlds
        // and give three figures.
        for (int i = 0; i <= repeats; i++)
        {
            var log = new EngineLog();
            log.AddSink(line => { if (line.Contains("ERROR", StringComparison.Ordinal)) Console.Error.WriteLine(line); });
            var world = new World(log);
            world.Services.Add(new ProfileStore());
            var options = new GameOptions { Headless = true };
            world.Services.Add(options);
            world.Services.Add(new Game.Foundation.GameEnvironment(data, options));
            MusicLibrary.Register(world);
            MainMenuScene.Build(world);
            // About a second of menu time passes before the clock is read, so building the menu
            // and its first frames stay out of the figure.
            for (int f = 0; f < 60; f++) world.RunFrame(frame);
            // Process keeps the values it has read, so it must be refreshed before each reading of
            // the CPU time.
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            for (int f = 0; f < frames; f++) world.RunFrame(frame);
            process.Refresh();
            // This is the CPU time of the whole process, so work on other threads, such as
            // background compilation, counts as well.
            double cpuMs = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            if (i > 0) perFrame.Add(cpuMs); // the first run warms up the JIT
            // A run with hook errors gives no valid figure, so it ends with 1, apart from the 3 of
            // a missed target.
            if (world.HookErrors > 0) { Console.Error.WriteLine($"menu failed: {world.HookErrors} hook errors"); return 1; }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        perFrame.Sort();
        // With an even number of runs this is the upper of the two middle values.
        double median = perFrame[perFrame.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"main menu: {median:0.000} ms CPU per frame (median of {perFrame.Count} runs of {frames} frames; best {perFrame[0]:0.000}); target < 1 ms: {(median < 1 ? "met" : "MISSED")}"));
        return median < 1 ? 0 : 3;
    }
}

/// <summary>
/// The main menu in the window: frames per second without a frame cap or vertical sync, and,
/// with <c>--shots DIR</c>, a screenshot of the menu and each of its pages.
/// </summary>
public sealed class MainMenuWindowBenchmark : IBenchmark
{
    public string Name => "main-menu-window";
    public string Description => "the main menu in the window: frames/s, and screenshots of its pages; args: [WxH] [seconds] [--shots DIR] [--no-3d] [--no-ui]";

    public int Run(string[] args)
    {
        var (w, h) = (1280, 720);
        double seconds = 10;
        string? shots = null;
        bool no3d = false, noUi = false;
        // The order of the tests matters: the named switches come first, then a size such as
        // 1920x1080, then a plain number as seconds. Whatever fits none of them is ignored,
        // including --shots with no folder after it.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--no-3d") no3d = true; // probes: where the frame's time goes
            else if (args[i] == "--no-ui") noUi = true;
            else if (args[i].Split('x') is [var a, var b] && int.TryParse(a, out var pw) && int.TryParse(b, out var ph)) (w, h) = (pw, ph);
            else if (double.TryParse(args[i], CultureInfo.InvariantCulture, out var s)) seconds = s;
        }
        var data = Directory.CreateTempSubdirectory("cc-bench-menu-").FullName;
        // Each frame advances the game by a fixed 1/60 s however long it really takes, so the menu
        // does the same steps on a fast or a slow machine.
        var options = new GameOptions { Scene = "MainMenu", WindowWidth = w, WindowHeight = h, FixedDt = 1f / 60f, MaxFps = 0, DataDir = data };
        var world = GameApp.CreateWorld(options, data, new EngineLog());
        var store = world.Service<ProfileStore>();
        // The profile is filled before the scene loads, so the menu starts with a player who has a
        // name, statistics and unlocked levels.
        store.SetString("NickName", "Asha");
        store.SetFloat("TotalPlayTime", 3725.9f);
        store.SetInt("GamesPlayed", 14);
        store.SetInt("PlayerWins", 5);
        store.SetInt("PlayerCarHealth", 45);
        // Sets levelId00, levelId01 and levelId02.
        foreach (var (m, l) in new[] { (0, 0), (0, 1), (0, 2) }) store.SetInt("levelId" + m + l, 1);
        store.SetInt("MapId0", 1);
        GameApp.AttachPlatform(world, options);
        world.Scenes.LoadNow("MainMenu");
        // These 120 frames are not timed. The probe switches act only after them, so the menu has
        // loaded in full even when part of it is then turned off.
        for (int f = 0; f < 120; f++) world.RunFrame(1f / 60f);
        if (no3d) foreach (var c in world.FindBehaviours<Camera>()) c.Enabled = false;
        if (noUi) foreach (var c in world.FindBehaviours<CashCircuit.Engine.UI.Canvas>()) c.Object.SetActive(false);

        var watch = Stopwatch.StartNew();
        long frames = 0;
        // The time is checked between frames, so the last one may run past the limit; dividing by
        // the time read after the loop accounts for that.
        while (watch.Elapsed.TotalSeconds < seconds) { world.RunFrame(1f / 60f); frames++; }
        double fps = frames / watch.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main menu in the window at {w}x{h}: {fps:0} frames/s over {frames} frames; target >= 60: {(fps >= 60 ? "met" : "MISSED")}"));

        // Taken after the measurement, so page changes and file writing do not touch the frame
        // rate.
        if (shots != null) TakeShots(world, shots, $"{w}x{h}");
        world.Shutdown();
        (world.Renderer as IDisposable)?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return fps >= 60 ? 0 : 3;
    }

    /// <summary>
    /// The shots form a sequence, since several rely on the page or state the one before left
    /// behind. Check the neighbours before moving, adding or removing one.
    /// </summary>
    static void TakeShots(World world, string folder, string size)
    {
        Directory.CreateDirectory(folder);
        var menu = world.FindBehaviour<MainMenuScript>()!;
        void Shot(string name, Action open)
        {
            open();
            // Thirty frames give the opened page half a second of menu time before the picture is
            // taken.
            for (int f = 0; f < 30; f++) world.RunFrame(1f / 60f);
            var path = Path.Combine(folder, $"{name}-{size}.png");
            Console.WriteLine(world.Renderer.SaveScreenshot(path) ? "wrote " + path : "no screenshot " + path);
        }
        Shot("main", () => menu.OpenPage(null));
        Shot("profile", () => { menu.OpenPage(menu.profilePage); menu.LoadProfileValues(); });
        Shot("garage", () => menu.OpenPage(menu.garagePage));
        // The trial colour stays set after this shot; the next one begins by reverting it.
        Shot("paint-shop", () => { menu.OpenPage(menu.paintShopPage); menu.SetOriginalColor(); menu.SetColor(5); });
        Shot("career-maps", () => { menu.RevertToOriginalColor(); menu.OpenPage(menu.mapsPage); });
        // The map button must be operable to be pressed, which relies on the maps page opened by
        // the previous shot.
        Shot("career-levels", () => { Press(world, "SelectMap0"); menu.SelectCareerLevel(MainMenuCareer.LevelId(0, 1)); });
        Shot("settings-sound", () => { menu.OpenPage(null); Press(world, "settingsPage"); });
        Shot("settings-controls", () => Press(world, "controlsPage"));
        Shot("settings-language", () => Press(world, "languageCountryPage"));
        Shot("shop", () => menu.OpenPage(menu.upgradePage));
        Shot("bonus", () => menu.OpenPage(menu.bonusPage));
        Shot("daily-reward", () => menu.OpenPage(menu.extraPages[0]));
        Shot("cash-races", () => menu.OpenPage(menu.multiplayerMainPage));
        Shot("withdraw", () => menu.OpenPage(menu.redeemPage));
        Shot("popup", () => { menu.OpenPage(null); menu.ShowPopup("You do not have enough coins to Paint new Colour!"); });
    }

    /// <summary>
    /// Several buttons may share a name, so the first operable one is taken. If there is none,
    /// First throws and the benchmark stops there.
    /// </summary>
    static void Press(World world, string name) =>
        world.FindBehaviours<CashCircuit.Engine.UI.UiButton>().First(b => b.Object.Name == name && b.IsOperable).Press();
}
