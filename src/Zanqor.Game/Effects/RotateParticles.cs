using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Effects;

/// <summary>Turns its object about the world's vertical axis by <see cref="mprSpeed"/> degrees a frame.</summary>
public class RotateParticles : Behaviour
{
    /// <summary>Kept for the effect designs; multiplied by zero, it has no effect.</summary>
    public float magicParticlesRotation = 10f;
    public float mprSpeed = 1.75f;

    protected override void Update()
    {
        float degrees = mprSpeed + magicParticlesRotation * 0f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * Transform.Rotation;
    }
}
