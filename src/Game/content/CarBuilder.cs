using CashCircuit.Game.Scenes;
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Content;

/// <summary>Which race a car object is made for.</summary>
public enum CarKind { SinglePlayer, Computer, Networked }

/// <summary>
/// Builds a car object of a model: the vehicle package's car with its sounds, the race
/// participant, the driver (the player's controls, or a computer driver), the body ("Chassis/Body",
/// painted by the model's shared body material), wheels, name plate and the name above the car,
/// a mini-map marker and a nitrous flame.
/// </summary>
public static class CarBuilder
{
    public const string PlayerTag = ObjectNames.Tags.Player;
    public const string ComputerTag = "ComputerCar";
    public const string BodyMaterialPrefix = "CarMaterials/";

    /// <summary>The body material all cars of a model share in this world (the garage paints it).</summary>
    public static Material BodyMaterial(World world, CarModel model)
    {
        string path = BodyMaterialPrefix + model.Name;
        if (!world.Resources.HasAsset(path))
            world.Resources.RegisterAsset(path, () => new Material(model.Paint) { Name = model.Name + " paint", Gloss = 0.85f });
        return world.Resources.Load<Material>(path);
    }

    public static SceneObject Build(World world, CarModel model, CarKind kind, Vector3? position = null, Quaternion? rotation = null)
    {
        var spec = model.Spec();
        var car = CarFactory.Build(world, spec, model.Name, position ?? Vector3.Zero, rotation ?? Quaternion.Identity, ContentLayers.Car).Object;
        var controller = car.GetBehaviour<CarController>()!;
        controller.RoadLayerMask = ContentLayers.RoadMask;
        car.Tag = kind == CarKind.Computer ? ComputerTag : PlayerTag;

        BuildBody(world, car, model);
        BuildWheels(car, model);
        BuildLabels(car, model, kind);
        var marker = BuildMiniMapMarker(car, model);
        var flame = BuildNitrousFlame(car, model);

        // The driver comes before the participant, which switches the player's controls off on other players' cars.
        if (kind == CarKind.Computer)
        {
            controller.NitrousEffect = flame;
            car.AddBehaviour<ComputerDriver>();
        }
        else car.AddBehaviour<PlayerDrivingControls>();
        car.AddBehaviour<CarSounds>();
        car.AddBehaviour<TyreEffects>();
        car.AddBehaviour<AICarController>(p =>
        {
            p.isSinglePlayer = kind != CarKind.Networked;
            p.isAi = kind == CarKind.Computer;
            p.minimapPointer = marker;
            p.nosWave = flame;
        });

        return car;
    }

    /// <summary>
    /// A car of a model for display only (the menu's showroom): the same painted body, details and
    /// wheels, without physics, driver or sounds. Its wheels stand on the parent's ground plane.
    /// </summary>
    public static SceneObject BuildShowroom(World world, CarModel model, SceneObject parent)
    {
        var spec = model.Spec();
        var car = parent.CreateChild(model.Name);
        car.LocalPosition = new Vector3(0, model.Shape.BodyHeight / 2 + 0.3f, 0);
        for (int i = 0; i < CarFactory.WheelNames.Length; i++)
            car.CreateChild(CarFactory.WheelNames[i]).LocalPosition = spec.WheelPositions[i];
        BuildBody(world, car, model);
        BuildWheels(car, model);
        return car;
    }

    static void BuildBody(World world, SceneObject car, CarModel model)
    {
        var chassis = car.CreateChild("Chassis");
        var body = chassis.CreateChild("Body");
        body.AddBehaviour<MeshRenderer>(r => { r.Mesh = CarBodyMesh.Paint(model); r.SharedMaterial = BodyMaterial(world, model); });
        var details = chassis.CreateChild("Details");
        details.AddBehaviour<MeshRenderer>(r => { r.Mesh = CarBodyMesh.Details(model); r.SharedMaterial = new Material(Color.White) { Name = "car details", Gloss = 0.7f }; });
        var lamps = chassis.CreateChild("Lamps");
        lamps.AddBehaviour<MeshRenderer>(r => { r.Mesh = CarBodyMesh.Lamps(model); r.SharedMaterial = new Material(Color.White) { Name = "car lamps", Unlit = true }; });
        BlobShadow.Add(car, model.Shape.Length, model.Shape.Width, ContentLayers.RoadMask);
    }

    static void BuildWheels(SceneObject car, CarModel model)
    {
        var mb = new MeshBuilder();
        float r = model.Shape.WheelRadius;
        // Axle along X: the cylinder's axis is Y, turned onto X.
        var toX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        mb.AddCylinder(toX, r, 0.26f, new Color(25, 25, 25), 14);
        mb.AddCylinder(toX, r * 0.6f, 0.28f, new Color(190, 190, 200), 10);
        mb.AddBox(Vector3.Zero, new Vector3(0.29f, r * 1.1f, 0.12f), new Color(120, 120, 130));
        var mesh = mb.Build(model.Name + " wheel");
        foreach (var name in CarFactory.WheelNames)
        {
            var wheel = car.Find(name);
            wheel?.AddBehaviour<MeshRenderer>(m => { m.Mesh = mesh; m.SharedMaterial = new Material(Color.White) { Gloss = 0.3f }; });
        }
    }

    static void BuildLabels(SceneObject car, CarModel model, CarKind kind)
    {
        var plateObj = car.CreateChild(AICarController.NamePlateObjectName);
        plateObj.LocalPosition = new Vector3(0, -model.Shape.BodyHeight * 0.15f, -model.Shape.Length * 0.52f);
        plateObj.AddBehaviour<TextLabel3D>(t => { t.Text = model.Name; t.Size = 0.18f; t.Billboard = false; t.Color = Color.Black; t.MaxDistance = 25f; t.FadeStart = 14f; t.MinDistance = 2f; t.MaxPixelSize = 18f; t.Shadow = false; });
        var aboveObj = car.CreateChild(AICarController.NameAboveObjectName);
        aboveObj.LocalPosition = new Vector3(0, 2.1f, 0);
        aboveObj.AddBehaviour<TextLabel3D>(t => { t.Text = kind == CarKind.Computer ? model.Name : ""; t.Size = 0.5f; t.Color = Color.White;
            // Readable but small on screen, fading out with distance and gone right at the camera.
            t.MinPixelSize = 11f; t.MaxPixelSize = 22f; t.FadeStart = 45f; t.MaxDistance = 85f; t.MinDistance = 4f;
        });
    }

    static MeshRenderer BuildMiniMapMarker(SceneObject car, CarModel model)
    {
        var marker = car.CreateChild("MiniMapMarker");
        marker.Layer = ContentLayers.MiniMap;
        marker.LocalPosition = new Vector3(0, 4f, 0);
        var mb = new MeshBuilder();
        // An arrow pointing along the car's nose, flat and large enough to read from above.
        mb.AddTriangle(new Vector3(0, 0, 4.5f), new Vector3(3f, 0, -3f), new Vector3(-3f, 0, -3f), Color.White);
        mb.AddTriangle(new Vector3(0, 0, 4.5f), new Vector3(-3f, 0, -3f), new Vector3(3f, 0, -3f), Color.White);
        return marker.AddBehaviour<MeshRenderer>(r => { r.Mesh = mb.Build("marker"); r.SharedMaterial = new Material(Color.FromFloats(1, 1, 1, 0.75f)) { Unlit = true }; });
    }

    static SceneObject BuildNitrousFlame(SceneObject car, CarModel model)
    {
        var flame = car.CreateChild("NitrousEffect");
        flame.LocalPosition = new Vector3(0, -model.Shape.BodyHeight * 0.2f, -model.Shape.Length * 0.52f);
        flame.LocalRotation = MathX.FromEulerDegrees(0, 180, 0);
        flame.AddBehaviour<ParticleEmitter>(e =>
        {
            e.Rate = 60f; e.Lifetime = 0.25f; e.StartSpeed = 6f; e.Spread = 8f;
            e.StartSize = 0.35f; e.EndSize = 0.08f; e.StartColor = new Color(120, 180, 255); e.EndColor = new Color(255, 120, 40, 0);
            e.Additive = true; e.MaxParticles = 60;
        });
        flame.SetActive(false);
        return flame;
    }
}
