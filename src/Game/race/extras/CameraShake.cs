using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Race.Extras;

/// <summary>
/// Camera shake: smooth noise moves and turns the camera a little on top of wherever its driver
/// (the race camera) put it this frame. Shakes run until stopped; their magnitude can change at any time.
/// </summary>
public sealed class CameraShake : Behaviour, ILateStep
{
    /// <summary>Metres of movement per unit of magnitude, on each axis.</summary>
    public Vector3 positionInfluence = new(0.15f, 0.15f, 0.15f);
    /// <summary>Degrees of turn per unit of magnitude, about each axis.</summary>
    public Vector3 rotationInfluence = new(1f, 1f, 1f);

    readonly List<ShakeInstance> _shakes = new();
    Vector3 _appliedOffset, _placedAt;
    Quaternion _appliedTurn = Quaternion.Identity, _placedRot = Quaternion.Identity;
    bool _applied;

    /// <summary>One running shake.</summary>
    public sealed class ShakeInstance
    {
        internal float fadeIn, fade, time;
        internal readonly float seed;
        internal ShakeInstance(float magnitude, float roughness, float fadeIn, float seed)
        {
            Magnitude = magnitude; Roughness = roughness; this.fadeIn = fadeIn; this.seed = seed;
            fade = fadeIn > 0 ? 0 : 1;
        }
        public float Magnitude;
        /// <summary>How fast the shake wobbles.</summary>
        public float Roughness;
        public bool Stopped { get; internal set; }
        /// <summary>0 while fading in, 1 at full strength.</summary>
        public float Fade => fade;
    }

    public IReadOnlyList<ShakeInstance> Shakes => _shakes;

    /// <summary>Starts a shake that runs until <see cref="Stop"/>, fading in over <paramref name="fadeInSeconds"/>.</summary>
    public ShakeInstance StartShake(float magnitude, float roughness, float fadeInSeconds)
    {
        var s = new ShakeInstance(magnitude, roughness, fadeInSeconds, _shakes.Count * 17.31f + 3.7f);
        _shakes.Add(s);
        return s;
    }

    public void Stop(ShakeInstance s) { s.Stopped = true; _shakes.Remove(s); }

    /// <summary>The offset applied this frame (metres, camera space).</summary>
    public Vector3 CurrentOffset => _appliedOffset;

    public void LateStep()
    {
        // Where nothing moved the camera since the last shake, take the old shake off first.
        if (_applied && Object.LocalPosition == _placedAt) Object.LocalPosition -= _appliedOffset;
        if (_applied && Object.LocalRotation == _placedRot) Object.LocalRotation = Quaternion.Normalize(Object.LocalRotation * Quaternion.Inverse(_appliedTurn));
        float dt = Clock.DeltaTime;
        Vector3 move = Vector3.Zero, turn = Vector3.Zero;
        foreach (var s in _shakes)
        {
            if (s.fadeIn > 0) s.fade = MathF.Min(1f, s.fade + dt / s.fadeIn);
            s.time += dt * MathF.Max(0f, s.Roughness);
            float m = s.Magnitude * s.fade;
            if (m <= 0) continue;
            var n = Noise3(s.time, s.seed);
            move += n * m;
            turn += Noise3(s.time, s.seed + 41.7f) * m;
        }
        _appliedOffset = Vector3.Transform(move * positionInfluence, Object.LocalRotation);
        _appliedTurn = MathX.FromEulerDegrees(turn * rotationInfluence);
        Object.LocalPosition += _appliedOffset;
        Object.LocalRotation = Quaternion.Normalize(Object.LocalRotation * _appliedTurn);
        _placedAt = Object.LocalPosition;
        _placedRot = Object.LocalRotation;
        _applied = true;
    }

    // Smooth values in -1..1 from a few incommensurate sines.
    static Vector3 Noise3(float t, float seed) => new(
        Wave(t, seed), Wave(t, seed + 11.3f), Wave(t, seed + 23.9f));

    static float Wave(float t, float s) =>
        (MathF.Sin(t * 1.7f + s) + MathF.Sin(t * 2.9f + s * 1.3f) * 0.6f + MathF.Sin(t * 4.3f + s * 0.7f) * 0.3f) / 1.9f;
}
