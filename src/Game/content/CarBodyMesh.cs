using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Content;

/// <summary>
/// The meshes of a car's body from its shape: a painted shell lofted through cross-sections from
/// tail to nose (a lower, narrower nose on the faster models, a rounded shoulder line), the cabin
/// roof; the glass, wheel arches, grille, bumpers and aero parts; and the lamps. Car-local space:
/// +X right, +Y up, +Z forward, centred on the body.
/// </summary>
static class CarBodyMesh
{
    /// <summary>One slice of the shell: where it is along the car and its bottom, top and half width.</summary>
    readonly record struct Section(float Z, float Bottom, float Top, float HalfWidth);

    static Section[] Shell(CarShape s)
    {
        float h = s.BodyHeight, w = s.Width / 2, l = s.Length / 2;
        // A taper of 1 is a boxy saloon, 0.5 a wedge: the nose drops and narrows with it.
        float wedge = 1f - s.NoseTaper;
        float noseTop = h * (0.1f - 0.3f * wedge), bonnet = h * (0.3f - 0.12f * wedge);
        return new Section[]
        {
            new(-l, -h * 0.3f, h * 0.14f, w * 0.9f),
            new(-l * 0.93f, -h * 0.4f, h * 0.3f, w * 0.97f),
            new(-l * 0.6f, -h * 0.42f, h * 0.33f, w),
            new(l * 0.2f, -h * 0.42f, h * 0.32f, w),
            new(l * 0.6f, -h * 0.41f, bonnet, w * (0.98f - 0.06f * wedge)),
            new(l * 0.9f, -h * 0.38f, noseTop + (bonnet - noseTop) * 0.35f, w * (0.94f - 0.2f * wedge)),
            new(l, -h * 0.3f, noseTop, w * (0.86f - 0.3f * wedge)),
        };
    }

    /// <summary>The cross-section outline of a slice, around from the lower left, with chamfered corners.</summary>
    static Vector3[] Outline(Section c)
    {
        float hgt = c.Top - c.Bottom;
        return new[]
        {
            new Vector3(-c.HalfWidth * 0.88f, c.Bottom, c.Z),
            new Vector3(c.HalfWidth * 0.88f, c.Bottom, c.Z),
            new Vector3(c.HalfWidth, c.Bottom + hgt * 0.22f, c.Z),
            new Vector3(c.HalfWidth, c.Top - hgt * 0.3f, c.Z),
            new Vector3(c.HalfWidth * 0.82f, c.Top, c.Z),
            new Vector3(-c.HalfWidth * 0.82f, c.Top, c.Z),
            new Vector3(-c.HalfWidth, c.Top - hgt * 0.3f, c.Z),
            new Vector3(-c.HalfWidth, c.Bottom + hgt * 0.22f, c.Z),
        };
    }

    /// <summary>Adds a quad whose front faces away from <paramref name="inside"/>.</summary>
    static void Outward(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-10f) n = Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, (a + b + c + d) / 4 - inside) < 0) n = -n;
        mb.AddQuad(a, b, c, d, n, color);
    }

    static float BodyTop(CarShape s) => s.BodyHeight * 0.32f;

    /// <summary>The painted parts: the shell, the cabin roof, and the scoop and fins where the model has them.</summary>
    public static Mesh Paint(CarModel model)
    {
        var s = model.Shape;
        var mb = new MeshBuilder();
        var sections = Shell(s);
        var white = Color.White;
        for (int i = 0; i + 1 < sections.Length; i++)
        {
            var a = Outline(sections[i]); var b = Outline(sections[i + 1]);
            var inside = new Vector3(0, (sections[i].Bottom + sections[i].Top) / 2, (sections[i].Z + sections[i + 1].Z) / 2);
            for (int k = 0; k < a.Length; k++)
            {
                int k1 = (k + 1) % a.Length;
                Outward(mb, a[k], a[k1], b[k1], b[k], inside, white);
            }
        }
        // Tail and nose caps.
        foreach (var (sec, dir) in new[] { (sections[0], -1f), (sections[^1], 1f) })
        {
            var o = Outline(sec);
            var centre = new Vector3(0, (sec.Bottom + sec.Top) / 2, sec.Z);
            for (int k = 0; k < o.Length; k++)
            {
                var p = o[k]; var q = o[(k + 1) % o.Length];
                var n = Vector3.UnitZ * dir;
                if (Vector3.Dot(Vector3.Cross(q - centre, p - centre), n) > 0) mb.AddTriangle(centre, q, p, white);
                else mb.AddTriangle(centre, p, q, white);
            }
        }
        // The roof over the cabin.
        var (roofBack, roofFront, roofHalf, roofY) = Roof(s);
        var inner = new Vector3(0, roofY - 0.5f, (roofBack + roofFront) / 2);
        Outward(mb, new(-roofHalf, roofY, roofBack), new(roofHalf, roofY, roofBack), new(roofHalf, roofY, roofFront), new(-roofHalf, roofY, roofFront), inner, white);
        Outward(mb, new(-roofHalf, roofY, roofBack), new(roofHalf, roofY, roofBack), new(roofHalf, roofY - 0.05f, roofBack - 0.05f), new(-roofHalf, roofY - 0.05f, roofBack - 0.05f), inner, white);
        if (s.Scoop) mb.AddBox(new Vector3(0, BodyTop(s) + 0.05f, s.Length * 0.22f), new Vector3(0.5f, 0.14f, 0.8f), white, MathX.FromEulerDegrees(-4, 0, 0));
        if (s.Fins)
            foreach (int side in new[] { -1, 1 })
                mb.AddBox(new Vector3(side * s.Width * 0.4f, BodyTop(s) + 0.1f, -s.Length * 0.36f), new Vector3(0.07f, 0.26f, 0.9f), white, MathX.FromEulerDegrees(0, 0, -side * 8));
        return mb.Build(model.Name + " body");
    }

    /// <summary>The roof's rear and front edge, half width and height: the cabin narrows and its glass leans in.</summary>
    static (float back, float front, float half, float y) Roof(CarShape s)
    {
        float y = BodyTop(s) + s.CabinHeight;
        float back = s.CabinOffset - s.CabinLength * 0.5f + s.CabinLength * 0.22f;
        float front = s.CabinOffset + s.CabinLength * 0.5f - s.CabinLength * 0.36f;
        return (back, front, s.Width * 0.34f, y);
    }

    /// <summary>Glass, wheel arches and wells, grille, bumpers, mirrors and the spoiler, in their own colours.</summary>
    public static Mesh Details(CarModel model)
    {
        var s = model.Shape;
        var mb = new MeshBuilder();
        var glass = new Color(28, 38, 52);
        var black = new Color(18, 18, 20);
        float baseY = BodyTop(s) - 0.01f;
        float baseHalf = s.Width * 0.43f;
        float cabBack = s.CabinOffset - s.CabinLength * 0.5f, cabFront = s.CabinOffset + s.CabinLength * 0.5f;
        var (roofBack, roofFront, roofHalf, roofY) = Roof(s);
        var inside = new Vector3(0, (baseY + roofY) / 2, s.CabinOffset);
        // Windscreen, rear window and the side windows: the cabin's sloping sides.
        Outward(mb, new(-baseHalf, baseY, cabFront), new(baseHalf, baseY, cabFront), new(roofHalf, roofY, roofFront), new(-roofHalf, roofY, roofFront), inside, glass);
        Outward(mb, new(-baseHalf, baseY, cabBack), new(baseHalf, baseY, cabBack), new(roofHalf, roofY, roofBack), new(-roofHalf, roofY, roofBack), inside, glass);
        foreach (int side in new[] { -1, 1 })
        {
            Outward(mb, new(side * baseHalf, baseY, cabBack), new(side * baseHalf, baseY, cabFront), new(side * roofHalf, roofY, roofFront), new(side * roofHalf, roofY, roofBack), inside, glass);
            // Mirrors.
            mb.AddBox(new Vector3(side * (baseHalf + 0.12f), baseY + 0.12f, cabFront - 0.15f), new Vector3(0.18f, 0.1f, 0.12f), model.Trim);
        }

        // Wheel arches: a dark band round the top of each wheel and the well behind it.
        float r = s.WheelRadius;
        float wheelY = -s.BodyHeight / 2 + r - 0.3f;
        foreach (float z in new[] { s.Length * 0.32f, -s.Length * 0.32f })
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * (s.Width / 2 + 0.012f);
                const int steps = 9;
                for (int k = 0; k < steps; k++)
                {
                    float a0 = MathF.PI * k / steps, a1 = MathF.PI * (k + 1) / steps;
                    Vector3 P(float a, float rad) => new(x, wheelY + MathF.Sin(a) * rad, z + MathF.Cos(a) * rad);
                    var outside = new Vector3(-side * 5f, wheelY, z);
                    Outward(mb, P(a0, r * 1.08f), P(a1, r * 1.08f), P(a1, r * 1.28f), P(a0, r * 1.28f), outside, black);
                    // The well: a dark half disc behind the tyre, facing out of the side.
                    var c0 = new Vector3(x * 0.995f, wheelY, z);
                    var w0 = P(a0, r * 1.08f) * new Vector3(0.995f, 1, 1); var w1 = P(a1, r * 1.08f) * new Vector3(0.995f, 1, 1);
                    if (Vector3.Cross(w0 - c0, w1 - c0).X * side > 0) mb.AddTriangle(c0, w0, w1, new Color(10, 10, 12));
                    else mb.AddTriangle(c0, w1, w0, new Color(10, 10, 12));
                }
            }

        // Grille and bumpers.
        var nose = Shell(s)[^1];
        float noseMid = (nose.Bottom + nose.Top) / 2;
        mb.AddBox(new Vector3(0, nose.Bottom + 0.1f, s.Length / 2 + 0.02f), new Vector3(nose.HalfWidth * 1.9f, 0.14f, 0.1f), model.Trim);
        mb.AddBox(new Vector3(0, noseMid, s.Length / 2 + 0.005f), new Vector3(nose.HalfWidth * 0.8f, MathF.Max(0.06f, (nose.Top - nose.Bottom) * 0.3f), 0.02f), black);
        var tail = Shell(s)[0];
        mb.AddBox(new Vector3(0, tail.Bottom + 0.1f, -s.Length / 2 - 0.02f), new Vector3(tail.HalfWidth * 1.9f, 0.14f, 0.1f), model.Trim);
        if (s.Spoiler)
        {
            float top = BodyTop(s);
            mb.AddBox(new Vector3(0, top + 0.32f, -s.Length * 0.45f), new Vector3(s.Width * 0.92f, 0.05f, 0.36f), model.Trim, MathX.FromEulerDegrees(8, 0, 0));
            foreach (int side in new[] { -1, 1 })
                mb.AddBox(new Vector3(side * s.Width * 0.32f, top + 0.15f, -s.Length * 0.45f), new Vector3(0.06f, 0.32f, 0.12f), model.Trim);
        }
        return mb.Build(model.Name + " details");
    }

    /// <summary>Head and tail lamps: drawn unlit, so they glow in any light.</summary>
    public static Mesh Lamps(CarModel model)
    {
        var s = model.Shape;
        var mb = new MeshBuilder();
        var nose = Shell(s)[^1];
        var tail = Shell(s)[0];
        float noseY = nose.Bottom + (nose.Top - nose.Bottom) * 0.62f;
        float tailY = tail.Bottom + (tail.Top - tail.Bottom) * 0.7f;
        foreach (int side in new[] { -1, 1 })
        {
            mb.AddBox(new Vector3(side * nose.HalfWidth * 0.62f, noseY, s.Length / 2 + 0.01f), new Vector3(nose.HalfWidth * 0.5f, MathF.Max(0.07f, (nose.Top - nose.Bottom) * 0.28f), 0.03f), new Color(255, 250, 225));
            mb.AddBox(new Vector3(side * tail.HalfWidth * 0.66f, tailY, -s.Length / 2 - 0.01f), new Vector3(tail.HalfWidth * 0.45f, 0.1f, 0.03f), new Color(230, 20, 25));
        }
        return mb.Build(model.Name + " lamps");
    }
}
