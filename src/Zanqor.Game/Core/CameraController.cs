using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>The play camera: reports its rectangle and keeps the mount in place on screen when it moves.</summary>
public sealed partial class CameraController : Behaviour
{
    public Vector3 lastPosition;
}
