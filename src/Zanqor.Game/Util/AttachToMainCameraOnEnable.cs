using Zanqor.Engine;

namespace Zanqor.Game.Util;

/// <summary>Gives a canvas without a camera the main camera, when it starts and every time it is activated.</summary>
public class AttachToMainCameraOnEnable : Behaviour
{
    public Canvas? canvas;

    protected override void Awake()
    {
        canvas ??= GetComponent<Canvas>();
    }

    protected override void OnEnable() => Attach();

    // The first activation can come before the scene's camera is enabled; by Start the scene is whole.
    protected override void Start() => Attach();

    private void Attach()
    {
        if (canvas == null || !canvas.IsAlive || canvas.WorldCamera != null) return;
        var main = Camera.Main;
        if (main != null) canvas.WorldCamera = main;
    }
}
