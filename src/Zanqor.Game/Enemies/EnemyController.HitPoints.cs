using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Enemies;

// The number over a monster: its hit points, rounded up, in the counters' compact form (10K for a
// 10,000-point tanker). The label lives on the battle canvas's hit-point layer and follows the monster
// there; it is written only when the number shown changes and makes no garbage when it does.
public partial class EnemyController
{
    /// <summary>Shows the hit points (a buffer text on the battle canvas); made on the first installation.</summary>
    public BufferText? txtHp;
    internal int hitPointSlot = -1;

    /// <summary>The hit-point text as shown now ("" before the first installation, or with no battle canvas).</summary>
    public string HitPointText => txtHp != null && txtHp.IsAlive ? txtHp.Value : "";

    // Made when the copy wakes (copies built ahead wake on their first spawn), so that installing a
    // copy later, a dying parent's children included, builds nothing.
    private void CreateHitPointLabel()
    {
        if (txtHp != null && txtHp.IsAlive) return;
        var layer = HitPointLabels.Current;
        if (layer == null) return;
        txtHp = layer.CreateLabel();
        hitPointSlot = -1;
    }

    /// <summary>Writes the ceiling of the hit points into the label, and shows it while the monster is installed.</summary>
    private void RefreshHitPointText()
    {
        var layer = HitPointLabels.Current;
        CreateHitPointLabel();
        if (txtHp == null) return;
        Span<char> chars = stackalloc char[Constant.FormatNumberMaxLength];
        if (Constant.FormatNumber(MathF.Ceiling(hp), chars, out int n)) txtHp.Set(chars[..n]);
        if (isInstalled && GameObject.ActiveInHierarchy) ShowHitPoints(layer);
    }

    private void ShowHitPoints(HitPointLabels? layer)
    {
        if (txtHp == null || !txtHp.IsAlive) return;
        // Bigger monsters carry bigger numbers: the label scales with the body.
        float k = MathF.Abs(Transform.LocalScale.Y);
        txtHp.FontSize = Math.Clamp(HitPointLabels.FontSizeAtScaleOne * k, 30f, 96f);
        if (!txtHp.GameObject.ActiveSelf) txtHp.GameObject.SetActive(true);
        layer?.Show(this);
    }

    private void HideHitPoints()
    {
        HitPointLabels.Current?.Hide(this);
        hitPointSlot = -1;
        if (txtHp != null && txtHp.IsAlive && txtHp.GameObject.ActiveSelf) txtHp.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        HideHitPoints();
        if (txtHp != null && txtHp.IsAlive) GameObject.Destroy(txtHp.GameObject);
        txtHp = null;
    }
}
