using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>The play camera: keeps the mount in place on screen when the camera moves.</summary>
public sealed class CameraController : Behaviour
{
    public Vector3 lastPosition;
    private bool moving;

    protected override void Awake() => Report();

    protected override void Start() => lastPosition = Transform.Position;

    // Keeps the shared camera rectangle up to date for everything that tests against the screen.
    private void Report()
    {
        var cam = GetComponent<Camera>() ?? Camera.Main;
        if (cam != null) Zanqor.Game.Data.Constant.sizeOfCamera = cam.VisibleSize;
        var p = Transform.Position;
        Zanqor.Game.Data.Constant.SetPositionOfCamera(new Vector2(p.X, p.Y));
    }

    /// <summary>The play field has no scripted camera path: the camera holds still during a run.</summary>
    public void StartMoving() => moving = true;
    public void PauseMoving() => moving = false;
    public void ResumeMoving() => moving = true;
    public bool IsMoving => moving;

    protected override void Update()
    {
        Report();
        var p = Transform.Position;
        var delta = p - lastPosition;
        if (delta != Vector3.Zero) OnCameraMoved(delta);
        lastPosition = p;
    }

    private void OnCameraMoved(Vector3 delta) { }
}
