/*
 * Handles the car on show, its paint and repair, and the choice of a career level. carId is the
 * shared index into cars and carMaterials, so an unpaid colour has to be reverted before carId
 * changes; afterwards the revert would reach another car's material. Showing a car forgets the
 * remembered colour, and the next preview or paint purchase captures it again. Paint and repair
 * both compare the stored coins with a fixed price, deduct it, save and refresh the counters. A
 * career level passes a map check and then a level check before the start button appears.
 */
using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Menu;

// The garage (car choice, paint, repair) and the career level choice.
public sealed partial class MainMenuScript
{
    public const int PaintPrice = 500;
    public const int RepairPrice = 1500;
    /// <summary>
    /// Stands both for "no colour stored" and for "colour not in the palette", so the palette has
    /// to stay below 100 entries or index 99 becomes ambiguous.
    /// </summary>
    public const int NoColor = 99;

    public SceneObject?[] cars = [];
    public Material?[] carMaterials = [];
    public Color[] colors = [];
    public int carId;
    public Color originalColor;
    public UiImage?[] levelImages = [];
    public Texture?[] levelEnableImages = [], levelDisableImages = [];
    public UiImage?[] multiplayerCarSpeedImages = [];
    public UiSlider? topSpeedSlider, accelerationSlider, damageSlider;
    public UiText? topSpeedValueText, accelerationValueText;
    public PulseAnimation? repairAnimation;
    public SceneObject? careerStartButton;
    /// <summary>Says which career level is chosen, beside the start button.</summary>
    public UiText? careerSelectionText;

    /// <summary>
    /// True only while originalColor belongs to the car on show; ShowCar clears it so that one
    /// car's colour is not put on another.
    /// </summary>
    bool _originalColorKnown;

    string LockText(int level) => Store.GetString(SpeedLevels.All[level].LockKey, "");

    /// <summary>
    /// A car that belongs to no speed level leaves the markers off and "CarLevel" as it was. The
    /// save also commits what a caller has just set, such as PlayerCarId from MoveToCar.
    /// </summary>
    public void PlaceLevelImage(int id)
    {
        ResetLevelMarkers();
        int level = SpeedLevels.IndexOfCar(id);
        if (level >= 0) MarkLevel(level);
        Store.Save();
    }

    void ResetLevelMarkers()
    {
        for (int i = 0; i < levelImages.Length; i++)
        {
            if (levelImages[i] is { } marker) marker.Texture = At(levelDisableImages, i);
            if (At(multiplayerCarSpeedImages, i) is { } badge) badge.Enabled = false;
        }
    }

    /// <summary>Marks speed level index <paramref name="level"/> as the chosen car's: marker, badge, bars and "CarLevel".</summary>
    void MarkLevel(int level)
    {
        // The index is not checked here, so callers pass one that lies inside SpeedLevels.All.
        var l = SpeedLevels.All[level];
        if (At(levelImages, level) is { } marker) marker.Texture = At(levelEnableImages, level);
        if (At(multiplayerCarSpeedImages, level) is { } badge) badge.Enabled = true;
        if (topSpeedSlider != null) topSpeedSlider.Value = l.TopSpeedBar;
        if (topSpeedValueText != null) topSpeedValueText.Text = l.TopSpeedText;
        if (accelerationSlider != null) accelerationSlider.Value = l.AccelerationBar;
        if (accelerationValueText != null) accelerationValueText.Text = l.AccelerationText;
        // Only set, not saved; PlaceLevelImage and CarLevelButtonPressed save afterwards.
        Store.Set(StoreKeys.CarLevel, l.CarLevel);
    }

    /// <summary>
    /// Does not hide the other cars, so a caller that may have another one on show hides it first.
    /// </summary>
    public void EnableCar()
    {
        ShowCar(carId, true);
        PlaceLevelImage(carId);
    }

    public void DisableAllCars()
    {
        foreach (var c in cars) c?.SetActive(false);
    }

    public void CarLevelButtonPressed(int id)
    {
        // Has to come before carId changes, because the revert paints the material of the current
        // carId.
        RevertToOriginalColor();
        DisableAllCars();
        ResetLevelMarkers();
        if (id >= 0 && id < SpeedLevels.All.Length)
        {
            MarkLevel(id);
            // Keeps the index inside the car list: with FirstCar 6 and 5 cars, the last index 4 is
            // used. An empty list gives 0, which ShowCar ignores.
            carId = Math.Min(SpeedLevels.All[id].FirstCar, Math.Max(0, cars.Length - 1));
            ShowCar(carId, true);
            Store.Set(StoreKeys.PlayerCarId, carId);
        }
        Store.Save();
        UpdateOnlinePlayers();
    }

    public void RightArrowPressed() => MoveToCar(SpeedLevels.Right(carId, LockText, cars.Length));
    public void LeftArrowPressed() => MoveToCar(SpeedLevels.Left(carId, LockText, cars.Length));

    /// <summary>
    /// The order matters: the preview is undone and the old car hidden while carId still points at
    /// it. PlaceLevelImage comes last, since its save writes PlayerCarId too.
    /// </summary>
    void MoveToCar(int next)
    {
        RevertToOriginalColor();
        ShowCar(carId, false);
        carId = next;
        ShowCar(carId, true);
        Store.Set(StoreKeys.PlayerCarId, carId);
        PlaceLevelImage(carId);
    }

    void ShowCar(int id, bool on)
    {
        if (At(cars, id) is { } car) car.SetActive(on);
        // The newly shown car's paid colour has not been captured yet.
        if (on) _originalColorKnown = false;
    }

    // ---------- paint shop ----------

    Material? CurrentMaterial => At(carMaterials, carId);

    /// <summary>Remembers the colour the car on show has now as its paid colour.</summary>
    public void SetOriginalColor()
    {
        if (CurrentMaterial is not { } m) return;
        originalColor = m.Color;
        _originalColorKnown = true;
    }

    /// <summary>Shows palette colour <paramref name="id"/> on the car, not yet bought.</summary>
    public void SetColor(int id)
    {
        PlayClickSound();
        // Captured before the preview is painted; otherwise the preview itself would count as paid
        // and could not be undone.
        if (!_originalColorKnown) SetOriginalColor();
        if (CurrentMaterial is { } m && id >= 0 && id < colors.Length) m.Color = colors[id];
    }

    /// <summary>
    /// Buys the colour now previewed on the car. With 700 coins the purchase leaves 200; with 499
    /// it is refused and the preview stays until a revert.
    /// </summary>
    public void ChangeColour()
    {
        PlayClickSound();
        if (CurrentMaterial is not { } m) return;
        if (!_originalColorKnown) SetOriginalColor();
        // Without a preview, the capture just above makes both colours equal, so the player gets
        // the message and pays nothing.
        if (m.Color == originalColor)
        {
            ShowPopup("Color already applied!");
            return;
        }
        int coins = Store.Get(StoreKeys.PlayerCoins);
        if (coins < PaintPrice)
        {
            ShowPopup("You do not have enough coins to Paint new Colour!");
            return;
        }
        Store.Set(StoreKeys.PlayerCoins, coins - PaintPrice);
        // The bought colour becomes the paid one, so a later RevertToOriginalColor keeps it.
        SetOriginalColor();
        ResetCoinValue();
        ShowPopup("Color Changed!!");
        int colorId = GetColorId(m.Color);
        if (colorId != NoColor) Store.SetInt(StoreKeys.CarColor(carId), colorId);
        Store.Save();
    }

    /// <summary>Gives the car on show its paid colour again, undoing an unpaid preview.</summary>
    public void RevertToOriginalColor()
    {
        if (!_originalColorKnown || CurrentMaterial is not { } m) return;
        m.Color = originalColor;
    }

    /// <summary>
    /// Paints every car from its stored palette index. A car with nothing stored, or with an index
    /// the palette does not have, keeps its material's colour.
    /// </summary>
    public void SetAllCarColors()
    {
        for (int i = 0; i < carMaterials.Length; i++)
        {
            int id = Store.GetInt(StoreKeys.CarColor(i), NoColor);
            if (id != NoColor && carMaterials[i] is { } m && id >= 0 && id < colors.Length) m.Color = colors[id];
        }
    }

    /// <summary>
    /// Matches by equality, so a colour listed twice in the palette gives the first index.
    /// </summary>
    public int GetColorId(Color colorTest)
    {
        int i = Array.IndexOf(colors, colorTest);
        return i < 0 ? NoColor : i;
    }

    // ---------- repair ----------

    public void RepairCar()
    {
        PlayClickSound();
        // Fullness is judged by the slider, which LoadSettingsSliders fills from PlayerCarHealth.
        if (damageSlider != null && damageSlider.Value >= 100)
        {
            ShowPopup("Car is already at full health!!");
            return;
        }
        int coins = Store.Get(StoreKeys.PlayerCoins);
        if (coins < RepairPrice)
        {
            ShowPopup("You do not have enough coins to Repair!");
            return;
        }
        Store.Set(StoreKeys.PlayerCoins, coins - RepairPrice);
        Store.Set(StoreKeys.PlayerCarHealth, 100);
        Store.Save();
        if (damageSlider != null)
        {
            damageSlider.Value = 100;
            // Writes health back from the slider, the same 100 as stored above.
            SetDamageValue(damageSlider);
        }
        ResetCoinValue();
        ToggleRepairAnimation();
    }

    /// <summary>
    /// The animation runs at a stored health of 50 or less; at 51 it is switched off.
    /// </summary>
    public void ToggleRepairAnimation()
    {
        if (repairAnimation == null) return;
        bool needsRepair = Store.Get(StoreKeys.PlayerCarHealth) <= 50;
        repairAnimation.Enabled = needsRepair;
        if (needsRepair) repairAnimation.Play();
    }

    // ---------- career ----------

    /// <summary>Chooses a career level "map.level.track"; only an unlocked level shows the start button.</summary>
    public void SelectCareerLevel(string id)
    {
        Store.Set(StoreKeys.CareerString, id);
        Store.Save();
        var parts = id.Split('.');
        // "0.2.5" gives map 0, level 2 and track 5; "0.2" and "0.-1.5" are turned away.
        if (parts.Length != 3 || !TryWhole(parts[0], out int m) || !TryWhole(parts[1], out int l) || !TryWhole(parts[2], out int t))
        {
            World.Log.Warn($"MainMenu: career level id '{id}' is not map.level.track");
            return;
        }
        // The map is checked first, so a locked map is reported even when the level is locked too.
        // A flag that was not stored reads as 0 and counts as locked.
        if (Store.GetInt(StoreKeys.MapId(m), 0) != 1)
        {
            ShowPopup("This map is locked!");
            careerStartButton?.SetActive(false);
            SetCareerSelection("");
        }
        else if (Store.GetInt(StoreKeys.LevelId(m, l), 0) != 1)
        {
            ShowPopup("This level is locked!");
            careerStartButton?.SetActive(false);
            SetCareerSelection("");
            PlayThisSoundOnce(blockedLevelAudioClip);
        }
        else
        {
            // Only the track number is kept as SelectedLevel; map and level serve the checks and
            // the label. "0.2.5" stores 5 and shows "Map 1, level 3", as the ids count from 0.
            Store.Set(StoreKeys.SelectedLevel, t);
            Store.Save();
            careerStartButton?.SetActive(true);
            SetCareerSelection($"Map {m + 1}, level {l + 1}");
        }
    }

    void SetCareerSelection(string text) { if (careerSelectionText != null) careerSelectionText.Text = text; }

    public void StartButtonForCareerLevel()
    {
        // A second press while a scene is loading does nothing.
        if (World.Scenes.LoadPending) return;
        loadingPage?.SetActive(true);
        World.Scenes.Load(SceneNames.SinglePlayerLevel);
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so signs and spaces fail and the result is not
    /// negative. A number too large for an int fails as well.
    /// </summary>
    static bool TryWhole(string s, out int n) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>
    /// Lets the widget arrays be shorter than the lists they are matched with: a missing slot reads
    /// as null and callers skip it.
    /// </summary>
    static T? At<T>(T?[] list, int i) where T : class => i >= 0 && i < list.Length ? list[i] : null;
}
