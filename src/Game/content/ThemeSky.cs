using CashCircuit.Engine;

namespace CashCircuit.Game.Content;

/// <summary>
/// A theme's sky and light: the colour overhead and at the horizon (which the distance fog also
/// takes), how cloudy it is, and the sun's colour, height and the light of the sky around.
/// </summary>
public sealed record ThemeSky(Color Zenith, Color Horizon, float CloudCover, Color Sun, float SunElevation, Color Ambient, float FogStart)
{
    public static ThemeSky For(TrackTheme theme) => theme.Name switch
    {
        "Desert" => new(new Color(70, 140, 215), new Color(236, 222, 196), 0.12f, new Color(255, 240, 215), 58f, new Color(190, 175, 160), 0.4f),
        "City" => new(new Color(95, 130, 180), new Color(200, 206, 216), 0.55f, new Color(245, 242, 235), 45f, new Color(150, 160, 180), 0.32f),
        "Snow" => new(new Color(120, 155, 200), new Color(226, 232, 242), 0.7f, new Color(235, 240, 255), 40f, new Color(170, 180, 200), 0.28f),
        "Autumn" => new(new Color(110, 140, 190), new Color(238, 206, 168), 0.45f, new Color(255, 220, 170), 32f, new Color(170, 150, 135), 0.35f),
        "Dusk" => new(new Color(45, 40, 100), new Color(236, 128, 108), 0.35f, new Color(255, 185, 140), 26f, new Color(175, 150, 190), 0.3f),
        _ => new(new Color(75, 135, 215), new Color(206, 226, 242), 0.45f, new Color(255, 246, 228), 50f, new Color(150, 165, 185), 0.38f),
    };

    /// <summary>What the wheels throw up on a theme's tracks: snow or sand; nothing off clean asphalt among grass and streets.</summary>
    public static Color SprayOf(TrackTheme theme) => theme.Snow ? new Color(245, 248, 255, 170) : theme.Name == "Desert" ? new Color(215, 185, 135, 150) : Color.Clear;

    /// <summary>Gives the cameras this sky and the sun this light.</summary>
    public void Apply(IEnumerable<Camera> cameras, Light? sun)
    {
        foreach (var cam in cameras)
        {
            cam.ClearColor = Zenith;
            cam.HorizonColor = Horizon;
            cam.CloudCover = CloudCover;
            cam.CloudColor = Color.Lerp(Color.White, Sun, 0.35f);
            cam.FogStart = FogStart;
        }
        if (sun == null) return;
        sun.Color = Sun;
        sun.AmbientColor = Ambient;
        sun.AmbientIntensity = 0.75f;
        var e = sun.Object.EulerAngles;
        sun.Object.EulerAngles = new System.Numerics.Vector3(SunElevation, e.Y, 0);
    }
}
