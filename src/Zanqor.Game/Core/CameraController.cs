using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>The play camera: keeps the mount in place on screen when the camera moves.</summary>
public sealed class CameraController : Behaviour
{
    public Vector3 lastPosition;
    private bool moving;
    private ShakeController? shake;

    // Where the camera rests: its position less any shake.
    private Vector3 RestPosition => Transform.Position - (shake?.CurrentOffset ?? Vector3.Zero);

    protected override void Awake()
    {
        shake = GetComponent<ShakeController>();
        Report();
    }

    protected override void Start() => lastPosition = RestPosition;

    // Keeps the shared camera rectangle up to date for everything that tests against the screen.
    private void Report()
    {
        var cam = GetComponent<Camera>() ?? Camera.Main;
        if (cam != null) Zanqor.Game.Data.Constant.sizeOfCamera = cam.VisibleSize;
        var p = RestPosition;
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
        var p = RestPosition;
        var delta = p - lastPosition;
        if (delta != Vector3.Zero) OnCameraMoved(delta);
        lastPosition = p;
    }

    // The craft keeps its place on screen: its steering target moves with the camera.
    private void OnCameraMoved(Vector3 delta)
    {
        var move = GamePlayManager.instance?.Mount?.movermentController;
        if (move != null) move.mountPosition += delta;
    }
}
