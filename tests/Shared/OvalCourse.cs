using System.Numerics;

namespace CashCircuit.TestCourses;

/// <summary>
/// A plain oval for driving computer cars without a built track: two 200 m straights along Z joined
/// by half circles of 60 m, a node about every 20 m. Compiled into the vehicle tests and the bench.
/// </summary>
internal static class OvalCourse
{
    public static List<Vector3> Nodes()
    {
        var nodes = new List<Vector3>();
        const float r = 60f, straight = 200f;
        for (float z = 0; z < straight; z += 20f) nodes.Add(new Vector3(0, 0, z));
        for (int i = 0; i < 10; i++) { float a = MathF.PI * i / 10f; nodes.Add(new Vector3(r - r * MathF.Cos(a), 0, straight + r * MathF.Sin(a))); }
        for (float z = straight; z > 0; z -= 20f) nodes.Add(new Vector3(2 * r, 0, z));
        for (int i = 0; i < 10; i++) { float a = MathF.PI * i / 10f; nodes.Add(new Vector3(r + r * MathF.Cos(a), 0, -r * MathF.Sin(a))); }
        return nodes;
    }
}
