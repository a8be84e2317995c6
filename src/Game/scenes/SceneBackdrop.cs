/*
 * Builds a decorative set out of plain cubes and cylinders: a camera, a light, a flat disc as
 * floor and a simple car on a turntable. It keeps no references; once built, the rotation
 * behaviour moves the car by itself. Scenes call it before adding their own canvases.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Scenes;

/// <summary>A camera over a slowly turning showroom floor, behind menu-like screens.</summary>
public static class SceneBackdrop
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera", new Vector3(0, 2.5f, -8));
        cam.Tag = "MainCamera";
        cam.LookAt(new Vector3(0, -1.6f, 0)); // the car sits in the upper half, above the screens
        cam.AddBehaviour<Camera>(c => { c.ClearColor = new Color(18, 24, 38); c.Far = 200; });
        world.CreateObject("Sun").AddBehaviour<Light>();

        var floor = world.CreateObject("Floor");
        floor.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder(); r.Material = new Material(new Color(70, 80, 100)); });
        floor.LocalScale = new Vector3(12, 0.2f, 12);

        // Has no mesh of its own. Body, roof and wheels are its children, so this single rotation
        // turns the whole car, and their positions are relative to it.
        var turntable = world.CreateObject("Turntable", new Vector3(0, 0.1f, 0));
        turntable.AddBehaviour<Utilities.RotationScript>(r => { r.y = true; r.speed = 20; });
        var body = turntable.CreateChild("Body");
        body.LocalPosition = new Vector3(0, 0.6f, 0);
        body.LocalScale = new Vector3(2, 0.7f, 4.2f);
        body.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(); r.Material = new Material(new Color(220, 40, 50)); });
        var roof = turntable.CreateChild("Roof");
        roof.LocalPosition = new Vector3(0, 1.2f, -0.3f);
        roof.LocalScale = new Vector3(1.7f, 0.5f, 2f);
        roof.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(); r.Material = new Material(new Color(30, 30, 40)); });
        foreach (var (x, z) in new[] { (-1f, 1.4f), (1f, 1.4f), (-1f, -1.4f), (1f, -1.4f) })
        {
            var wheel = turntable.CreateChild("Wheel");
            wheel.LocalPosition = new Vector3(x, 0.35f, z);
            // The cylinder stands upright by default, as the floor shows. A quarter turn about Z
            // lays it along the car's width, so the 0.3 scale becomes the tyre's width and 0.7 its
            // diameter.
            wheel.LocalRotation = MathX.FromEulerDegrees(0, 0, 90);
            wheel.LocalScale = new Vector3(0.7f, 0.3f, 0.7f);
            wheel.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder(); r.Material = new Material(new Color(20, 20, 20)); });
        }
    }
}
