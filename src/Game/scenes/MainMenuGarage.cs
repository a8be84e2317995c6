/*
 * Builds the garage page and the paint shop, and stores their texts, bars, buttons and markers on
 * the menu behaviour, which fills them and does the work. The two pages are separate children of
 * the canvas, both start inactive, and each has a button that opens the other. The showroom has to
 * be built first, because the paint shop makes one swatch for each entry in menu.colors, and the
 * top bar too, because the garage adds its coin text to the array the bar creates.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Race.Pause;

namespace CashCircuit.Game.Scenes;

/// <summary>The garage page (arrows, speed levels, the car's numbers, repair) and the paint shop, around the car on show.</summary>
public static class MainMenuGarage
{
    /// <summary>
    /// These two colours reach the tiles only through the picture sets made at the end of Build.
    /// </summary>
    static Color LevelOn => UiTheme.Default.PrimaryButtonColor;
    static Color LevelOff => UiTheme.Default.CardColor;

    public static void Build(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        // The inset of 64 is the height of the top bar, so the page starts right below it.
        var page = ui.Group(canvas, "garagePage", UiPlacement.Stretch(0, 64, 0, 0)).Object;
        page.SetActive(false);
        menu.garagePage = page;

        var side = ui.Panel(page, "CarPanel", UiPlacement.At(UiAnchor.TopLeft, 360, 440, 20, 20), UiPanelStyle.Panel).Object;
        kit.Heading(side, "GARAGE");
        kit.Close(side);
        ui.Text(side, "TopSpeedLabel", "Top speed", UiPlacement.At(UiAnchor.TopLeft, 200, 30, 20, 74), 22, UiAnchor.Left, MenuKit.Muted);
        menu.topSpeedValueText = ui.Text(side, "TopSpeedValue", "", UiPlacement.At(UiAnchor.TopRight, 140, 30, -20, 74), 22, UiAnchor.Right);
        // The ranges here set the units the menu must write: 0 to 400 for top speed, 0 to 1 for
        // acceleration and 0 to 100 for health, which starts full while the other two start at
        // zero.
        menu.topSpeedSlider = ui.Bar(side, "TopSpeedBar", UiPlacement.At(UiAnchor.TopLeft, 320, 14, 20, 110), 0, 400, 0, new Color(0, 170, 255));
        ui.Text(side, "AccelerationLabel", "Acceleration", UiPlacement.At(UiAnchor.TopLeft, 200, 30, 20, 138), 22, UiAnchor.Left, MenuKit.Muted);
        menu.accelerationValueText = ui.Text(side, "AccelerationValue", "", UiPlacement.At(UiAnchor.TopRight, 140, 30, -20, 138), 22, UiAnchor.Right);
        menu.accelerationSlider = ui.Bar(side, "AccelerationBar", UiPlacement.At(UiAnchor.TopLeft, 320, 14, 20, 174), 0, 1, 0, new Color(0, 200, 120));
        ui.Text(side, "HealthLabel", "Car health", UiPlacement.At(UiAnchor.TopLeft, 200, 30, 20, 202), 22, UiAnchor.Left, MenuKit.Muted);
        // The health bar shows the car's damage; only a repair or a race changes it.
        menu.damageSlider = ui.Bar(side, "DamageBar", UiPlacement.At(UiAnchor.TopLeft, 320, 14, 20, 238), 0, 100, 100, new Color(230, 80, 60));
        menu.damageSlider.WholeNumbers = true;
        var repair = kit.Op(side, nameof(MainMenuScript.RepairCar), $"Repair  ({MainMenuScript.RepairPrice} coins)", UiPlacement.At(UiAnchor.TopLeft, 320, 54, 20, 270), menu.RepairCar);
        // Added disabled, so the button stays still until something enables the pulse through
        // menu.repairAnimation.
        menu.repairAnimation = repair.Object.AddBehaviour<PulseAnimation>(p => p.Enabled = false);
        // The page is passed as a lambda because menu.paintShopPage is still unset here;
        // BuildPaintShop assigns it at the end of Build. Opening the shop also calls
        // SetOriginalColor.
        kit.Opens(side, "paintShopPage", $"Paint  ({MainMenuScript.PaintPrice} coins)", UiPlacement.At(UiAnchor.TopLeft, 320, 54, 20, 336), () => menu.paintShopPage, menu.SetOriginalColor, UiButtonStyle.Primary);
        ui.Text(side, "CoinsLabel", "Coins", UiPlacement.At(UiAnchor.TopLeft, 160, 30, 20, 400), 22, UiAnchor.Left, MenuKit.Muted);
        var coins = ui.Text(side, "GarageCoins", "", UiPlacement.At(UiAnchor.TopRight, 160, 30, -20, 400), 22, UiAnchor.Right, MenuKit.Accent);
        // Extends the array that the top bar created, so both coin figures can be updated
        // together. If the top bar were built after this, its assignment would drop this text.
        menu.coinValueText = [.. menu.coinValueText, coins];

        kit.Op(page, nameof(MainMenuScript.LeftArrowPressed), "<", UiPlacement.At(UiAnchor.Left, 80, 110, 410, -20), () => { menu.PlayClickSound(); menu.LeftArrowPressed(); }, UiButtonStyle.Secondary);
        kit.Op(page, nameof(MainMenuScript.RightArrowPressed), ">", UiPlacement.At(UiAnchor.Right, 80, 110, -40, -20), () => { menu.PlayClickSound(); menu.RightArrowPressed(); }, UiButtonStyle.Secondary);

        // The five speed levels: each tile is the level's marker and its button.
        var levels = ui.Group(page, "SpeedLevels", UiPlacement.At(UiAnchor.Bottom, 5 * 176, 92, 190, -24)).Object;
        var markers = new UiImage?[5];
        var buttons = new UiButton?[5];
        var locks = new SceneObject?[5];
        for (int i = 0; i < 5; i++)
        {
            // A copy for the handler, as the loop variable would be 5 by the time a tile is
            // pressed.
            int id = i;
            var level = SpeedLevels.All[i];
            var tile = ui.Image(levels, nameof(MainMenuScript.CarLevelButtonPressed) + i, UiPlacement.At(UiAnchor.Left, 164, 84, i * 176, 0));
            markers[i] = tile;
            // The button is added to the tile's own object, so markers[i] and buttons[i] are two
            // behaviours of one object, and deactivating either's object removes both from the
            // page.
            buttons[i] = tile.Object.AddBehaviour<UiButton>(b => b.OnClick.Add(() => { menu.PlayClickSound(); menu.CarLevelButtonPressed(id); }));
            ui.Text(tile.Object, "Text", $"Class {level.CarLevel}\n{level.TopSpeedText}", UiPlacement.Stretch(6, 4, 6, 4), 20, UiAnchor.Center);
            var mark = ui.Text(tile.Object, "Locked", "LOCKED", UiPlacement.BottomStrip(22, 2), 16, UiAnchor.Center, MenuKit.Accent).Object;
            mark.SetActive(false);
            // The lock array holds objects, not texts, so a mark is shown by activating it.
            locks[i] = mark;
        }
        menu.levelImages = markers;
        menu.garageLevelButtons = buttons;
        menu.garageLockMarks = locks;
        // One picture per tile in each set, in the same order as levelImages. The count must
        // follow the number of tiles.
        menu.levelEnableImages = PausePanelBuilder.Pictures(LevelOn, 5);
        menu.levelDisableImages = PausePanelBuilder.Pictures(LevelOff, 5);

        BuildPaintShop(kit, canvas);
    }

    /// <summary>
    /// A panel at the right edge of the canvas and not inside garagePage, so it can stay open while
    /// the garage is hidden and leaves the middle of the view to the car.
    /// </summary>
    static void BuildPaintShop(MenuKit kit, SceneObject canvas)
    {
        var ui = kit.Ui;
        var menu = kit.Menu;
        var page = ui.Panel(canvas, "paintShopPage", UiPlacement.At(UiAnchor.TopRight, 380, 560, -20, 84), UiPanelStyle.Panel).Object;
        page.SetActive(false);
        menu.paintShopPage = page;
        kit.Heading(page, "PAINT SHOP");
        ui.Text(page, "Hint", $"Try a colour, then buy it for {MainMenuScript.PaintPrice} coins.", UiPlacement.TopStrip(52, 66, 20, 20), 20, UiAnchor.TopLeft, MenuKit.Muted).Wrap = true;
        for (int i = 0; i < menu.colors.Length; i++)
        {
            int id = i;
            // Fills rows of four from the left. Colour 6 gets column 2 and row 1, which puts it at
            // x = 192 and y = 208. The third row ends at 362; a fourth would end at 446, beyond
            // the top of the buy button at 560 - 86 - 56 = 418.
            int col = i % 4, row = i / 4;
            ui.Button(page, nameof(MainMenuScript.SetColor) + i, "", UiPlacement.At(UiAnchor.TopLeft, 70, 70, 24 + col * 84, 124 + row * 84), () => menu.SetColor(id), menu.colors[i]);
        }
        // No colour index is passed, so the purchase relies on what the menu remembers from the
        // last SetColor.
        kit.Op(page, nameof(MainMenuScript.ChangeColour), "Buy colour", UiPlacement.At(UiAnchor.Bottom, 330, 56, 0, -86), menu.ChangeColour);
        // Leaving without buying puts the paid colour back.
        kit.Opens(page, "garagePage", "Back", UiPlacement.At(UiAnchor.Bottom, 330, 52, 0, -22), () => menu.garagePage);
    }
}
