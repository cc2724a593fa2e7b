using Zanqor.Engine;

namespace Zanqor.Game.Enemies;

/// <summary>Leans the object into its sideways movement: toward −20° moving right, +20° moving left, upright when still; a tenth of the way each frame.</summary>
public sealed class AutoZRotationBaseOnMovement : Behaviour
{
    public Transform? myTransform;
    /// <summary>Set while the lean follows the movement (from activation to deactivation).</summary>
    public bool actionAutoZRotation;
    public float lastXPosition;

    protected override void Awake() => myTransform ??= Transform;

    protected override void OnEnable()
    {
        myTransform ??= Transform;
        lastXPosition = myTransform.Position.X;
        angle = myTransform.EulerZ > 180f ? myTransform.EulerZ - 360f : myTransform.EulerZ;
        actionAutoZRotation = true;
    }

    protected override void OnDisable() => actionAutoZRotation = false;

    private float angle;

    protected override void Update()
    {
        if (!actionAutoZRotation || myTransform == null) return;
        float x = myTransform.Position.X;
        float dx = x - lastXPosition;
        bool still = MathF.Abs(dx) <= 1e-6f * MathF.Max(MathF.Abs(x), MathF.Abs(lastXPosition));
        float target = still ? 0f : dx > 0f ? -20f : 20f;
        lastXPosition = x;
        // Upright and staying so: nothing to write.
        if (target == 0f && angle == 0f) return;
        float z = myTransform.EulerZ;
        if (z > 180f) z -= 360f;
        angle = z + (target - z) * 0.1f;
        if (MathF.Abs(angle) < 1e-3f && target == 0f) angle = 0f;
        myTransform.EulerZ = angle;
    }
}
