using Zanqor.Engine;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Enemies;

// The four lasting effects: slows that stack by what is left of the speed, the freeze, poison that
// ticks every 0.1 s, and burn; each with its expiry and the flash colour that shows what remains.
public partial class EnemyController
{
    // The combined slow after adding p to a slow of t: each slow takes its share of what is left.
    private static float StackSlow(float storedTotal, float p)
    {
        float t = Math.Clamp(storedTotal, 0f, 90f);
        return t + p * (100f - t) / 100f;
    }

    private float SlowFactor => (100f - totalPercentSlowSpeed) / 100f;

    private void ApplySlowToSpeeds()
    {
        if (isFreeze) return;
        SetAnimatorSpeed(dataConfig.animatorSpeed * SlowFactor);
        speedMultiplierByEffect = SlowFactor;
    }

    /// <summary>Slows the monster by <paramref name="percentSpeedSlow"/> percent for <paramref name="time"/> seconds, on top of the slows it has.</summary>
    public void SetUpSlow(float time, float percentSpeedSlow)
    {
        if (!IsAliveInPlay || !Usable(time) || !Usable(percentSpeedSlow)) return;
        if (!isFreeze && !isSlow) Flash(FlashBlue, 0.5f);
        totalPercentSlowSpeed = StackSlow(_totalPercentSlowSpeed, percentSpeedSlow);
        stackPercentSlowSpeed.Add(percentSpeedSlow);
        ApplySlowToSpeeds();
        timedEffects.Add(new TimedEffect { kind = TimedKind.Slow, value = percentSpeedSlow, remaining = time });
    }

    /// <summary>One slow ends: the rest are stacked again in the order they came.</summary>
    public virtual void FinishSlow(float percentSpeedSlow)
    {
        if (!IsAliveInPlay) return;
        _totalPercentSlowSpeed = 0f;
        // The first equal one, as the list's own removal finds it (without its default comparer,
        // which is made on first use).
        for (int i = 0; i < stackPercentSlowSpeed.Count; i++)
            if (stackPercentSlowSpeed[i].Equals(percentSpeedSlow)) { stackPercentSlowSpeed.RemoveAt(i); break; }
        float total = 0f;
        for (int i = 0; i < stackPercentSlowSpeed.Count; i++) total = StackSlow(total, stackPercentSlowSpeed[i]);
        totalPercentSlowSpeed = total;
        if (!isFreeze) SetAnimatorSpeed(dataConfig.animatorSpeed * SlowFactor);
        if (!isSlow)
        {
            if (isBurned) Flash(FlashRed, 0.5f);
            else if (isPoisoned) Flash(FlashGreen, 0.5f);
            else Flash(Color.White, 0.5f);
        }
        if (!isFreeze) speedMultiplierByEffect = SlowFactor;
    }

    /// <summary>Stops the monster for <paramref name="time"/> seconds (a longer freeze replaces a shorter one).</summary>
    public void SetUpFreeze(float time)
    {
        if (!IsAliveInPlay || !Usable(time)) return;
        Flash(FlashBlue, 0.8f);
        timeFreeze = MathF.Max(timeFreeze, time);
        freezeRunning = true;
        speedMultiplierByEffect = 0f;
        SetAnimatorSpeed(0f);
    }

    private void StepFreeze(float dt)
    {
        timeFreeze -= dt;
        if (timeFreeze > 0f) return;
        timeFreeze = 0f;
        FinishFreeze();
    }

    public virtual void FinishFreeze()
    {
        freezeRunning = false;
        if (!IsAliveInPlay) return;
        timeFreeze = 0f;
        if (isSlow) SetAnimatorSpeed(dataConfig.animatorSpeed * SlowFactor);
        else
        {
            SetAnimatorSpeed(dataConfig.animatorSpeed);
            if (isPoisoned) Flash(FlashGreen, 0.5f);
            else if (isBurned) Flash(FlashRed, 0.5f);
            else Flash(Color.White, 0f);
        }
        speedMultiplierByEffect = isSlow ? SlowFactor : 1f;
    }

    /// <summary>The bullet's cold: a freeze roll and a slow roll, each lessened by the cold resistance. 2 when one took, 1 when rolled in vain, 0 when the bullet carries none.</summary>
    public virtual int SetStatusEffectFreeze(IBulletInfo bullet)
    {
        var f = bullet.valueDetail.freezeInfo;
        int result = 0;
        if (resistanceDetail.currentColdResistance >= 100f)
        {
            if (bullet.canFreezeEnemy || bullet.canSlowEnemy) CreateEffectAntiCold();
            return 0;
        }
        if (bullet.canFreezeEnemy)
        {
            result = 1;
            if (GetActuallyFreezingChance(f.freezeChance) > Rng.Range(0, 100)) { SetUpFreeze(f.freezeDuration); result = 2; }
        }
        if (bullet.canSlowEnemy)
        {
            result = Math.Max(result, 1);
            if (f.slowChance > Rng.Range(0, 100)) { SetUpSlow(f.slowDuration, GetActuallyPercentSpeedSlow(f.percentSpeedSlowed)); result = 2; }
        }
        return result;
    }

    /// <summary>The cold of the original design: no bullet of this game goes through it.</summary>
    public virtual int SetStatusEffectCold(IBulletInfo bulletInfo) => 0;

    /// <summary>Rolls the bullet's poison: 2 poisoned, 1 rolled in vain, 0 the bullet cannot poison (or the monster is immune).</summary>
    public int SetStatusEffectPoison(IBulletInfo bullet)
    {
        if (!bullet.canPoisonedEnemy) return 0;
        if (resistanceDetail.currentPoisonResistance >= 100f) { CreateEffectAntiPoison(); return 0; }
        var p = bullet.valueDetail.poisonInfo;
        if (!(p.poisonChance > Rng.Range(0, 100))) return 1;
        SetUpPoison(bullet, p.poisonDuration, GetActuallyDamagedByPoison(p.poisonDamage));
        return 2;
    }

    /// <summary>Adds <paramref name="damagePoison"/> to the damage dealt every 0.1 s, for <paramref name="timePoison"/> seconds.</summary>
    public void SetUpPoison(IBulletInfo? bulletInfo, float timePoison, float damagePoison)
    {
        if (!IsAliveInPlay || !Usable(timePoison) || !Usable(damagePoison)) return;
        Flash(FlashGreen, 0.5f);
        totalDamagedByPoison = _totalDamagedByPoison + damagePoison;
        poisonBullet = bulletInfo;
        if (!poisonTicking)
        {
            poisonTicking = true;
            poisonClock = 0f;
        }
        timedEffects.Add(new TimedEffect { kind = TimedKind.Poison, value = damagePoison, remaining = timePoison });
    }

    public virtual void FinishPoison(float damagePoison) => totalDamagedByPoison = _totalDamagedByPoison - damagePoison;

    private void StepPoison(float dt)
    {
        poisonClock += dt;
        // A little slack so that ten frames of 1/60 s make the tick they add up to.
        while (poisonTicking && poisonClock >= 0.1f - 1e-5f)
        {
            poisonClock -= 0.1f;
            float damage = totalDamagedByPoison;
            if (damage > 0f)
            {
                TakeDamage(poisonBullet, damage);
                if (hp <= 0f) { poisonTicking = false; SetUpDie(); return; }
            }
            if (totalDamagedByPoison <= 0f) EndPoison();
        }
    }

    private void EndPoison()
    {
        poisonTicking = false;
        poisonBullet = null;
        _totalDamagedByPoison = 0f;
        if (isFreeze || isSlow) Flash(FlashBlue, 0.5f);
        else if (isBurned) Flash(FlashRed, 0.5f);
        else Flash(Color.White, 0.5f);
    }

    /// <summary>Rolls the bullet's burn: 2 burned, 1 rolled in vain, 0 the bullet cannot burn (or the monster is immune).</summary>
    public int SetStatusEffectBurned(IBulletInfo bullet)
    {
        if (resistanceDetail.currentBurnedResistance >= 100f || !bullet.canBurnEnemy) return 0;
        var b = bullet.valueDetail.burnInfo;
        if (!(b.burnChance > Rng.Range(0, 100))) return 1;
        SetUpBurned(b.burnDuration, GetActuallyPercentDamageBonusWhenBeBurned(b.percentDamageBonusWhenBurned));
        return 2;
    }

    public void SetUpBurned(float timeBurned, float percentDamageBonusWhenBeBurned)
    {
        if (!IsAliveInPlay || !Usable(timeBurned) || !Usable(percentDamageBonusWhenBeBurned)) return;
        Flash(FlashRed, 0.5f);
        totalPercentDamageBonusByBurned = totalPercentDamageBonusByBurned + percentDamageBonusWhenBeBurned;
        timedEffects.Add(new TimedEffect { kind = TimedKind.Burn, value = percentDamageBonusWhenBeBurned, remaining = timeBurned });
    }

    public virtual void FinishBurned(float percentDamageBonusWhenBeBurned)
    {
        if (!IsAliveInPlay) return;
        totalPercentDamageBonusByBurned = totalPercentDamageBonusByBurned - percentDamageBonusWhenBeBurned;
        if (isBurned) return;
        if (isFreeze || isSlow) Flash(FlashBlue, 0.5f);
        else if (isPoisoned) Flash(FlashGreen, 0.5f);
        else Flash(Color.White, 0.5f);
    }
}
