using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Util;

/// <summary>Spins its object: <see cref="rotationSpeed"/> degrees a second about each axis.</summary>
public class RotateOvertime : Behaviour
{
    public Vector3 rotationSpeed;

    protected override void Update()
    {
        if (rotationSpeed == Vector3.Zero) return;
        Transform.EulerAngles += rotationSpeed * Time.DeltaTime;
    }
}
