using System.Collections;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.Enemies;

public partial class EnemyController
{
    /// <summary>Prepares a pooled monster for a new life with the given hit points, size class and boss flag.</summary>
    public virtual void Install(int hp, int size, bool isBoss, int index)
    {
        canBeDamaged = false;
        this.size = size;
        this.isBoss = isBoss;
        isInstalled = true;
        atkLevel = 1;
        maxHp = this.hp = hp;
    }

    /// <summary>Puts the monster into play.</summary>
    public virtual void Run()
    {
        GameObject.SetActive(true);
        state = State.attack;
    }

    public virtual void Retreat() => state = State.retreat;

    public virtual void SetUpDie() { }

    public virtual void AddScoreBonus() { }

    public virtual void DestroyEnemy() { }

    /// <summary>Returns the monster to its pooled state.</summary>
    public virtual void ResetData()
    {
        state = State.none;
        isInstalled = false;
        canBeDamaged = false;
    }

    /// <summary>Sets the body scale of this life, times the class-wide size multiplier.</summary>
    public void UpdateScale(float scale)
    {
        this.scale = scale;
        float s = scale * GamePlayManager.MonsterSizeMultiplier;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
