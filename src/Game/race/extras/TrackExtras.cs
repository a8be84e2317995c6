using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Content;
using CashCircuit.Game.Scenes;

namespace CashCircuit.Game.Race.Extras;

/// <summary>
/// The race scene's additions to a built track: traffic driving back and forth on a service road
/// outside the barriers (on the tracks that have it) and the confetti over the finish line.
/// Both are made inactive; the race controller switches them on.
/// </summary>
public static class TrackExtras
{
    /// <summary>Every third track, from track 1, has traffic.</summary>
    public static bool HasTraffic(int trackIndex) => trackIndex % 3 == 1;

    const float ServiceRoadOffset = 24f;

    public static SceneObject? BuildTraffic(World world, TrackLayout t)
    {
        if (!HasTraffic(t.Index)) return null;
        var root = world.CreateObject("Traffic" + t.Index);
        root.SetActive(false);
        // A route along a third of the lap, one node every 40 m, on the track's right-hand side.
        var route = root.CreateChild("Route");
        float span = t.Length / 3f;
        int nodes = Math.Max(3, (int)(span / 40f));
        var points = new SceneObject[nodes];
        for (int k = 0; k < nodes; k++)
        {
            float s = t.Wrap(t.FinishDistance + 150f + k * span / (nodes - 1));
            var p = t.PointAt(s) + t.RightAt(s) * ServiceRoadOffset;
            points[k] = route.CreateChild("Node" + k);
            points[k].Position = TrackLayout.ToWorld(p, 0.9f);
        }
        var colors = new[] { new Color(220, 220, 230), new Color(60, 110, 200), new Color(200, 170, 40) };
        for (int car = 0; car < 3; car++)
        {
            int start = car * (nodes - 1) / 2;
            var o = root.CreateChild("TrafficCar" + car);
            o.Layer = ContentLayers.Barrier;
            o.Position = points[start].Position;
            var next = points[Math.Min(start + 1, nodes - 1)].Position;
            if (start == nodes - 1) next = points[nodes - 2].Position;
            o.Rotation = MathX.LookRotation(next - o.Position, Vector3.UnitY);
            var size = car == 1 ? new Vector3(2.4f, 2.6f, 7.5f) : new Vector3(1.9f, 1.6f, 4.4f);
            o.AddBehaviour<BoxCollider>(c => c.Size = size);
            var mb = new MeshBuilder();
            mb.AddBox(new Vector3(0, 0, 0), size, colors[car]);
            mb.AddBox(new Vector3(0, size.Y * 0.2f, size.Z * 0.3f), new Vector3(size.X * 0.9f, size.Y * 0.35f, 0.1f), new Color(30, 40, 55));
            o.AddBehaviour<MeshRenderer>(r => { r.Mesh = mb.Build("traffic car"); r.SharedMaterial = new Material(Color.White); });
            int first = start == nodes - 1 ? nodes - 2 : start + 1;
            o.AddBehaviour<TrafficScript>(s =>
            {
                s.pathNodes = points;
                s.speed = car == 1 ? 9f : 13f;
                s.turnSpeed = 1.2f;
                s.targetId = first;
            });
        }
        return root;
    }

    /// <summary>
    /// Loose cones on the shoulders at the start of a few corners and a stack of crates at one of
    /// three places: at rest until a car knocks them, then gone 5 seconds later. Children of the
    /// track, so they come and go with it; not on the barrier layer, so knocking one costs no hit.
    /// </summary>
    public static void BuildLooseProps(SceneObject trackRoot, TrackLayout t)
    {
        var props = trackRoot.CreateChild("LooseProps");
        props.Layer = 0;
        var cone = new MeshBuilder().AddCone(Matrix4x4.CreateTranslation(0, -0.35f, 0), 0.28f, 0.7f, new Color(255, 110, 20), 12).Build("loose cone");
        var crate = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), new Color(170, 120, 60)).Build("crate");
        float half = TrackLayout.RoadWidth / 2;
        for (int k = 0; k < 4; k++)
        {
            float s = t.Wrap(t.FinishDistance + t.Length * (k + 1) / 5f);
            for (int i = 0; i < 3; i++)
            {
                var p = t.PointAt(s + i * 3f) + t.RightAt(s + i * 3f) * (half + 0.6f) * (k % 2 == 0 ? 1 : -1);
                Loose(props, "Cone", TrackLayout.ToWorld(p, 0.36f), new Vector3(0.5f, 0.7f, 0.5f), 8f, cone);
            }
        }
        var stack = props.CreateChild("CrateStack");
        var spots = new SceneObject?[3];
        for (int k = 0; k < spots.Length; k++)
        {
            float s = t.Wrap(t.FinishDistance + t.Length * (0.3f + 0.2f * k));
            spots[k] = props.CreateChild("CrateSpot" + k);
            spots[k]!.Position = TrackLayout.ToWorld(t.PointAt(s) + t.RightAt(s) * -(half + 0.8f));
            spots[k]!.Rotation = MathX.LookRotation(TrackLayout.ToWorld(t.DirectionAt(s)), Vector3.UnitY);
        }
        stack.AddBehaviour<AssignRandomPosition>(a => a.locations = spots);
        for (int i = 0; i < 3; i++)
        {
            var crateObj = Loose(stack, "Crate", Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), 25f, crate);
            crateObj.LocalPosition = new Vector3(i == 2 ? 0 : (i - 0.5f) * 0.95f, 0.45f + (i == 2 ? 0.9f : 0), 0);
        }
    }

    static SceneObject Loose(SceneObject parent, string name, Vector3 at, Vector3 size, float mass, Mesh mesh)
    {
        var o = parent.CreateChild(name);
        o.Layer = 0;
        o.Position = at;
        o.AddBehaviour<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = new Material(Color.White); });
        o.AddBehaviour<RigidBody>(b => b.Mass = mass);
        o.AddBehaviour<BoxCollider>(c => { c.Size = size; c.Friction = 0.6f; });
        o.AddBehaviour<SleepRigidBody>();
        return o;
    }
}
