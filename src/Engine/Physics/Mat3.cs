using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>A symmetric 3x3 matrix by rows (world inverse inertia tensors).</summary>
internal struct Mat3
{
    public Vector3 R0, R1, R2;

    public readonly Vector3 Mul(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    /// <summary>R diag(d) Rᵀ for the rotation whose columns are the local axes in world space.</summary>
    public static Mat3 Rotated(Quaternion q, Vector3 d)
    {
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(Vector3.UnitY, q);
        var az = Vector3.Transform(Vector3.UnitZ, q);
        return new Mat3
        {
            R0 = ax * (d.X * ax.X) + ay * (d.Y * ay.X) + az * (d.Z * az.X),
            R1 = ax * (d.X * ax.Y) + ay * (d.Y * ay.Y) + az * (d.Z * az.Y),
            R2 = ax * (d.X * ax.Z) + ay * (d.Y * ay.Z) + az * (d.Z * az.Z),
        };
    }
}
