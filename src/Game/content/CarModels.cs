/*
 * Holds the fixed table of car models and turns a model's proportions into physics numbers. The
 * table is built once per process, and a row's position becomes the model's index, from which its
 * speed level and top speed follow. Spec works from the same shape that the body meshes are made
 * from, so a change to a shape moves the looks and the physics together.
 */
using CashCircuit.Engine;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Content;

/// <summary>How a car model looks: proportions of its primitives and its factory paint.</summary>
public sealed record CarShape(float Length, float Width, float BodyHeight, float CabinLength, float CabinHeight,
    float CabinOffset, float NoseTaper, bool Spoiler, bool Scoop, bool Fins, float WheelRadius);

/// <summary>One of the 18 car models: its name, speed level and look.</summary>
public sealed record CarModel(int Index, string Name, int SpeedLevel, float MaxSpeedKmh, Color Paint, Color Trim, CarShape Shape)
{
    /// <summary>The vehicle package's numbers for this model.</summary>
    public CarSpec Spec()
    {
        var s = Shape;
        var baseSpec = CarSpec.ForTopSpeed(MaxSpeedKmh, Name);
        // CarBodyMesh.Details places the wheel arches at the same 0.32 of the length, so change
        // both or the wheels leave their arches. The 3.9 long Sparrow gets its axles 1.248 ahead
        // of and behind the centre.
        float axleZ = s.Length * 0.32f;
        float track = s.Width / 2 - 0.1f;
        // Puts the wheel's lowest point 0.3 below the body box: for Sparrow -0.375 + 0.33 - 0.3 =
        // -0.345, less the radius is -0.675. Details repeats this formula for the arches, and
        // BuildShowroom lifts the car by the same half height plus 0.3.
        float wheelY = -s.BodyHeight / 2 + s.WheelRadius - 0.3f;
        // Values not named here stay as the top speed set them. Wheels run front left, front
        // right, rear left, rear right, and BuildShowroom pairs them with CarFactory.WheelNames by
        // position, so the order matters.
        return baseSpec with
        {
            Mass = 1050f + s.Length * s.Width * 45f,
            BodySize = new System.Numerics.Vector3(s.Width, s.BodyHeight, s.Length),
            WheelRadius = s.WheelRadius,
            WheelPositions = new[]
            {
                new System.Numerics.Vector3(-track, wheelY, axleZ), new System.Numerics.Vector3(track, wheelY, axleZ),
                new System.Numerics.Vector3(-track, wheelY, -axleZ), new System.Numerics.Vector3(track, wheelY, -axleZ),
            },
            CenterOfMass = new System.Numerics.Vector3(0, -s.BodyHeight * 0.45f, 0.05f),
        };
    }
}

/// <summary>The garage's 18 models by car index, in five speed levels.</summary>
public static class CarModels
{
    public static readonly IReadOnlyList<CarModel> All = Build();

    public static int Count => All.Count;

    /// <summary>Speed level 1 to 5 of a car index: 0-4, 5-9, 10-13, 14-16, 17.</summary>
    public static int SpeedLevelOf(int carIndex) => carIndex switch
    {
        <= 4 => 1,
        <= 9 => 2,
        <= 13 => 3,
        <= 16 => 4,
        _ => 5,
    };

    /// <summary>
    /// Level 1 gives 200 km/h and level 5 gives 400; the level's range is not checked.
    /// </summary>
    public static float TopSpeedOfLevel(int level) => 150f + 50f * level;

    /// <summary>
    /// The match is exact and case-sensitive, and an unknown name throws instead of giving null.
    /// </summary>
    public static CarModel ByName(string name) =>
        All.FirstOrDefault(m => m.Name == name) ?? throw new ArgumentException($"no car model named '{name}'");

    /// <summary>
    /// Each read makes a new array in index order, so changing it leaves the models untouched.
    /// </summary>
    public static string[] Names => All.Select(m => m.Name).ToArray();

    /// <summary>
    /// Moving or inserting a row renumbers the cars after it and can shift them to another speed
    /// level.
    /// </summary>
    static IReadOnlyList<CarModel> Build()
    {
        (string name, Color paint, CarShape shape)[] defs =
        {
            ("Sparrow", new(230, 200, 40), new(3.9f, 1.75f, 0.75f, 1.9f, 0.6f, -0.1f, 0.85f, false, false, false, 0.33f)),
            ("Pebble", new(120, 200, 230), new(3.7f, 1.8f, 0.85f, 2.1f, 0.65f, -0.2f, 0.95f, false, false, false, 0.34f)),
            ("Comet", new(235, 110, 40), new(4.1f, 1.8f, 0.7f, 1.8f, 0.55f, -0.05f, 0.8f, true, false, false, 0.33f)),
            ("Badger", new(90, 80, 70), new(4.3f, 1.95f, 0.95f, 2.3f, 0.7f, -0.3f, 0.9f, false, true, false, 0.38f)),
            ("Mistral", new(170, 230, 170), new(4.0f, 1.75f, 0.72f, 1.7f, 0.58f, 0.0f, 0.75f, false, false, true, 0.33f)),
            ("Falcon", new(40, 90, 200), new(4.3f, 1.85f, 0.65f, 1.8f, 0.52f, -0.1f, 0.7f, true, false, false, 0.34f)),
            ("Viper", new(30, 160, 60), new(4.4f, 1.85f, 0.6f, 1.5f, 0.5f, -0.3f, 0.65f, false, true, false, 0.34f)),
            ("Rook", new(40, 40, 45), new(4.5f, 1.9f, 0.75f, 2.0f, 0.6f, -0.2f, 0.85f, true, false, true, 0.36f)),
            ("Tempest", new(160, 40, 170), new(4.2f, 1.8f, 0.62f, 1.6f, 0.5f, 0.1f, 0.7f, false, false, false, 0.34f)),
            ("Jackal", new(200, 150, 80), new(4.2f, 1.9f, 0.8f, 1.9f, 0.6f, -0.15f, 0.8f, true, true, false, 0.36f)),
            ("Phantom", new(235, 235, 240), new(4.5f, 1.9f, 0.58f, 1.6f, 0.48f, -0.1f, 0.6f, true, false, true, 0.35f)),
            ("Raptor", new(210, 30, 30), new(4.4f, 1.95f, 0.6f, 1.5f, 0.47f, -0.2f, 0.6f, true, true, false, 0.35f)),
            ("Cobalt", new(20, 60, 140), new(4.6f, 1.9f, 0.62f, 1.7f, 0.5f, 0.0f, 0.65f, false, true, true, 0.36f)),
            ("Mamba", new(20, 20, 20), new(4.5f, 1.9f, 0.56f, 1.4f, 0.46f, -0.25f, 0.55f, true, false, false, 0.35f)),
            ("Spectre", new(150, 150, 160), new(4.6f, 1.95f, 0.55f, 1.5f, 0.45f, -0.15f, 0.55f, true, true, true, 0.36f)),
            ("Typhoon", new(0, 170, 180), new(4.7f, 2.0f, 0.56f, 1.6f, 0.45f, 0.05f, 0.5f, true, false, true, 0.37f)),
            ("Zenith", new(250, 130, 180), new(4.6f, 2.0f, 0.54f, 1.4f, 0.44f, -0.3f, 0.5f, false, true, true, 0.37f)),
            ("Apex", new(255, 200, 0), new(4.8f, 2.05f, 0.52f, 1.3f, 0.42f, -0.2f, 0.45f, true, true, true, 0.38f)),
        };
        var list = new List<CarModel>();
        for (int i = 0; i < defs.Length; i++)
        {
            // Row 10, Phantom, falls in level 3 and so gets 300 km/h.
            int level = SpeedLevelOf(i);
            var (name, paint, shape) = defs[i];
            // A third of each paint channel, rounded down: Sparrow's 230, 200, 40 becomes 76, 66,
            // 13.
            var trim = new Color((byte)(paint.R / 3), (byte)(paint.G / 3), (byte)(paint.B / 3));
            list.Add(new CarModel(i, name, level, TopSpeedOfLevel(level), paint, trim, shape));
        }
        return list;
    }
}
