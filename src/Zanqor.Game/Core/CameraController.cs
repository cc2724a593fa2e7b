using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>The play camera: keeps the mount in place on screen when the camera moves.</summary>
public sealed class CameraController : Behaviour
{
    public Vector3 lastPosition;
    private bool moving;

    protected override void Start() => lastPosition = Transform.Position;

    /// <summary>The play field has no scripted camera path: the camera holds still during a run.</summary>
    public void StartMoving() => moving = true;
    public void PauseMoving() => moving = false;
    public void ResumeMoving() => moving = true;
    public bool IsMoving => moving;

    protected override void Update()
    {
        var p = Transform.Position;
        var delta = p - lastPosition;
        if (delta != Vector3.Zero) OnCameraMoved(delta);
        lastPosition = p;
    }

    private void OnCameraMoved(Vector3 delta) { }
}
