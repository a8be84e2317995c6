/*
 * Builds the career pages of the main menu: one page with a button per map, and one page holding a
 * level grid per map, of which the chosen map's grid is shown. Pressing a map checks the profile
 * store, opens the career page, swaps the grid and clears the earlier choice. Pressing a level
 * passes its id to the menu script. Pages, start button and selection text are stored in the
 * menu's fields, and the handlers read those fields only when pressed.
 */
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Content;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Race.SinglePlayer;

namespace CashCircuit.Game.Scenes;

/// <summary>
/// The career: the maps page, and per map a grid of its twelve levels, each button carrying an
/// <see cref="UnlockLevels"/> marker; the start button shows only for an unlocked level.
/// </summary>
public static class MainMenuCareer
{
    /// <summary>
    /// The map buttons are centred by (m - 1) * 330, which balances only for three maps; another
    /// count needs a new offset as well.
    /// </summary>
    public const int Maps = 3;
    /// <summary>
    /// Levels count from 0, so the number of levels is the last index plus one.
    /// </summary>
    public const int LevelsPerMap = CareerRules.LastLevelOfMap + 1;
    static readonly Color LockedColor = new(50, 54, 64), OpenLook = new(0, 140, 90);

    /// <summary>The track of a level: the levels run through the tracks in order ("SelectedLevel" is track index + 1).</summary>
    public static int TrackOf(int map, int level) => (map * LevelsPerMap + level) % TrackLayout.TrackCount + 1;

    /// <summary>A level button's id, "map.level.track".</summary>
    public static string LevelId(int map, int level) =>
        string.Join('.', new[] { map, level, TrackOf(map, level) }.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    public static void Build(MenuKit kit, SceneObject canvas)
    {
        var menu = kit.Menu;
        var ui = kit.Ui;
        var maps = kit.Page(canvas, "mapsPage", "CAREER");
        menu.mapsPage = maps;
        kit.Body(maps, "Hint", "Race four computer cars for coins. Every finish unlocks the next level; the last level of a map opens the next map.",
            UiPlacement.TopStrip(60, 70, 32, 32), 22);

        var career = kit.Page(canvas, "mainCareerPage", "CAREER");
        menu.mainCareerPage = career;
        var mapTitle = ui.Text(career, "MapTitle", "", UiPlacement.TopStrip(36, 70, 32, 80), 26, UiAnchor.Left);
        // Filled during the loop and captured by the map handlers, which run only on a press, when
        // all entries are set.
        var grids = new SceneObject[Maps];
        for (int m = 0; m < Maps; m++)
        {
            // A for loop shares one variable among its lambdas; without this copy each handler
            // would see m at its final value 3 and index past the end of grids.
            int map = m;
            grids[m] = BuildLevelGrid(kit, career, map);
            // Offsets are -330, 0 and 330, so buttons 300 wide stand 30 apart. The marker id is
            // that of the map's first level, such as "1.0" for the second map.
            Marker(ui, maps, "SelectMap" + m, UiPlacement.At(UiAnchor.Center, 300, 240, (m - 1) * 330, 40),
                $"Map {m + 1}\n{LevelsPerMap} levels", $"Map {m + 1}\nLOCKED", 30, $"{m}.0", () =>
            {
                menu.PlayClickSound();
                // Looked up at each press, so a map unlocked since the page was built opens at
                // once. A missing entry reads as 0 and counts as locked.
                if (menu.World.Service<ProfileStore>().GetInt(StoreKeys.MapId(map), 0) != 1)
                {
                    menu.ShowPopup("This map is locked!");
                    menu.PlayThisSoundOnce(menu.blockedLevelAudioClip);
                    return;
                }
                menu.OpenPage(career);
                foreach (var g in grids) g.SetActive(g == grids[map]);
                mapTitle.Text = $"Map {map + 1}";
                // Hides a start button left over from an earlier choice, so it does not stay
                // beside a grid where nothing has been chosen yet.
                menu.careerStartButton?.SetActive(false);
                if (menu.careerSelectionText != null) menu.careerSelectionText.Text = "Choose a level";
            });
        }

        menu.careerStartButton = kit.Op(career, nameof(MainMenuScript.StartButtonForCareerLevel), "Start race",
            UiPlacement.At(UiAnchor.BottomRight, 260, 64, -28, -24), menu.StartButtonForCareerLevel).Object;
        menu.careerStartButton.SetActive(false);
        menu.careerSelectionText = ui.Text(career, "Selection", "", UiPlacement.At(UiAnchor.BottomRight, 360, 40, -310, -36), 24, UiAnchor.Right);
        kit.Opens(career, "mapsPage", "Maps", UiPlacement.At(UiAnchor.BottomLeft, 180, 64, 28, -24), () => menu.mapsPage);
    }

    /// <summary>
    /// A map or level button with an <see cref="UnlockLevels"/> marker: its first child is the
    /// unlocked look, drawn over the button's own text, the locked look, once the marker shows it.
    /// </summary>
    static void Marker(UiBuilder ui, SceneObject parent, string name, UiPlacement place, string openText, string lockedText, float size,
        string unlockId, Action choose)
    {
        var b = ui.Button(parent, name, "", place, choose, LockedColor);
        // Must stay the first child added to the button, since the marker treats that child as the
        // unlocked look.
        var open = ui.Panel(b.Object, "Unlocked", UiPlacement.Fill, OpenLook, ui.Theme.ButtonRoundness);
        // The panel covers the whole button, so it has to let the pointer through or an unlocked
        // entry could not be pressed.
        open.BlocksPointer = false;
        ui.Text(open.Object, "Text", openText, UiPlacement.Fill, size, UiAnchor.Center);
        open.Object.SetActive(false);
        b.Object.AddBehaviour<UiText>(t =>
        {
            t.Text = lockedText; t.FontSize = size; t.Alignment = UiAnchor.Center; t.Color = MenuKit.Muted;
        });
        // This id holds only map and level, unlike LevelId, which also appends the track.
        b.Object.AddBehaviour<UnlockLevels>(u => u.id = unlockId);
    }

    static SceneObject BuildLevelGrid(MenuKit kit, SceneObject career, int map)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var grid = ui.Group(career, "Map" + map + "Levels", UiPlacement.Stretch(32, 112, 32, 110)).Object;
        for (int l = 0; l < LevelsPerMap; l++)
        {
            // Map and level are zero based and the track is one based, so the very first level
            // gives "0.0.1". Being declared inside the loop, each handler captures its own id.
            string id = LevelId(map, l);
            // Six columns: level index 7 gives column 1, row 1, placed at 166, 148. Buttons of 150
            // by 130 leave gaps of 16 across and 18 down.
            int col = l % 6, row = l / 6;
            Marker(ui, grid, nameof(MainMenuScript.SelectCareerLevel) + id, UiPlacement.At(UiAnchor.TopLeft, 150, 130, col * 166, row * 148),
                $"Level {l + 1}\nTrack {TrackOf(map, l)}", $"Level {l + 1}\nLOCKED", 24, $"{map}.{l}", () =>
                {
                    menu.PlayClickSound();
                    // No lock check happens in this handler, unlike the map buttons; the id is
                    // passed on as it is.
                    menu.SelectCareerLevel(id);
                });
        }
        // Grids share the same area of the page, so each starts hidden until its map is chosen.
        grid.SetActive(false);
        return grid;
    }
}
