namespace Zanqor.Game.Enemies;

/// <summary>The plain monster: it drifts, bounces and splits, nothing more.</summary>
public class Monster00NormalController : EnemyController
{
    /// <summary>The size classes, largest first.</summary>
    public enum Size { BBig = 0, Big = 1, Normal = 2, Small = 3 }

    public override void Install(int hp, int size, bool isBoss, int index)
    {
        base.Install(hp, size, isBoss, index);
        type = TypeEnemy.Monster00Normal;
    }
}

/// <summary>A plain monster with nothing added (kinds without behaviour of their own use it).</summary>
public class MonsterController : EnemyController { }
