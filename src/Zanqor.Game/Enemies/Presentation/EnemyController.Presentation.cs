namespace Zanqor.Game.Enemies;

// The pieces of a monster's look that follow its life: the boss's health bar and the lean.
public partial class EnemyController
{
    /// <summary>The bar over a boss (hidden on other monsters).</summary>
    public HealthBarController? healthBar;
    public AutoZRotationBaseOnMovement? tilt;

    private void InstallPresentation()
    {
        if (healthBar == null) return;
        healthBar.GameObject.SetActive(isBoss);
        if (isBoss) healthBar.Install(Transform, maxHp);
        else healthBar.Reset();
    }

    private void RefreshHealthBar()
    {
        if (healthBar != null && healthBar.isInstalled) healthBar.Health = hp;
    }

    private void ResetPresentation()
    {
        if (healthBar == null) return;
        healthBar.Reset();
        healthBar.GameObject.SetActive(false);
    }
}
