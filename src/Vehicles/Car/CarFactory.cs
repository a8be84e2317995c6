using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles;

/// <summary>
/// Assembles a drivable car object: rigid body, body box collider, <see cref="CarController"/>
/// and one empty child per wheel ("Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR") that the car
/// places and spins, for the content to hang wheel meshes on.
/// </summary>
public static class CarFactory
{
    public static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    public static CarController Build(World world, CarSpec spec, string name, Vector3 position, Quaternion rotation, int layer = 0)
    {
        spec.Validate();
        var car = world.CreateObject(name, position, rotation);
        car.Layer = layer;
        PhysicsWorld.Get(world);
        car.AddBehaviour<RigidBody>(b => { b.Mass = spec.Mass; b.CenterOfMass = spec.CenterOfMass; });
        car.AddBehaviour<BoxCollider>(c => { c.Size = spec.BodySize; c.Friction = 0.2f; c.Bounciness = 0.25f; });
        var controller = car.AddBehaviour<CarController>(c => c.Setup(spec));
        for (int i = 0; i < 4; i++)
        {
            var wheel = car.CreateChild(WheelNames[i]);
            wheel.LocalPosition = spec.WheelPositions[i];
            controller.Wheels[i].Visual = wheel;
        }
        return controller;
    }
}
