using Zanqor.Engine;
using Zanqor.Game.Autoplay;

namespace Zanqor.Game.Content.Demo;

/// <summary>
/// The built-in pilot: holds a finger on the screen and drags the craft under the column where the
/// viruses are thickest, weighting the ones closest to the craft most. It speaks only through the
/// same finger input a player gives.
/// </summary>
public sealed class DemoPilot : Behaviour
{
    public const int Columns = 9;
    public const int FingerIndex = 0;

    private readonly float[] weights = new float[Columns];
    private readonly PilotFinger finger = new(FingerIndex);

    /// <summary>The column centre (world x) the pilot is heading for.</summary>
    public float TargetX { get; private set; }

    protected override void Update()
    {
        var field = DemoField.Instance;
        var craft = field?.Craft;
        if (field == null || craft == null || !craft.Ready) return;
        if (!finger.IsDown)
        {
            finger.PressAtRest();
            return;
        }

        TargetX = DensestColumn(field.LiveViruses, craft.Transform.Position.Y, DemoField.HalfFieldWidth, weights);
        finger.DragToward(craft.Transform.Position.X, TargetX, Time.DeltaTime);
    }

    protected override void OnDisable() => finger.Lift();

    /// <summary>
    /// The world x of the column with the most virus weight (closer to the craft counts more); the
    /// middle when the field is empty.
    /// </summary>
    public static float DensestColumn(IReadOnlyList<Virus> viruses, float craftY, float halfWidth, float[] weights)
    {
        Array.Clear(weights);
        for (int i = 0; i < viruses.Count; i++)
            PilotFinger.AddTarget(weights, viruses[i].Transform.Position, craftY, -halfWidth, halfWidth * 2f);
        return PilotFinger.BestColumn(weights, -halfWidth, halfWidth * 2f);
    }
}
