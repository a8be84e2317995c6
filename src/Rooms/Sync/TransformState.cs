using System.Numerics;
using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms;

/// <summary>One sample of a moving object, stamped with the sender's clock (seconds).</summary>
public readonly record struct TransformState(double Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity)
{
    public const int EncodedBytes = 8 + 12 + 16 + 12;

    public byte[] Encode()
    {
        var w = new PacketWriter(EncodedBytes);
        w.WriteDouble(Time);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteVector3(Velocity);
        return w.ToArray();
    }

    /// <summary>Reads a state sent by <see cref="Encode"/>; false for anything else (wrong size, non-finite numbers).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out TransformState state)
    {
        state = default;
        if (data.Length != EncodedBytes) return false;
        try
        {
            var r = new PacketReader(data);
            double time = r.ReadDouble();
            if (!double.IsFinite(time)) return false;
            var pos = r.ReadVector3();
            var rot = r.ReadQuaternion();
            var vel = r.ReadVector3();
            float length = rot.Length();
            if (length < 1e-4f) return false;
            state = new TransformState(time, pos, Quaternion.Normalize(rot), vel);
            return true;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }
}
