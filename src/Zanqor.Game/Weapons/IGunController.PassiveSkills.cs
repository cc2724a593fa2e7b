using System.Collections;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

// Passive skills: conditional bonuses that switch on and off with events of the run. Each arms only
// when its permanent bonus is above 0, once per reset, and never on a monster's gun.
public abstract partial class IGunController
{
    private int _tmpNumCheckIncreaseParameterWhenMountHit;
    private int _tmpSaveTimeShot;
    private bool _tmpResetThreeTimesShot;
    private CallbackInGamePlay? _armedCallbacks;

    /// <summary>The mount moved since the stand-still check last looked.</summary>
    protected bool mountMoved;
    protected Routine? actionCheckIncreaseWhenMountStandStill, increaseParamenterWhenBeSurrounded;
    private bool _skillStandStill, _skillMomentAfterSkill, _skillSurround;
    private Action<System.Numerics.Vector2>? _hMoved;
    private Action? _hMomentAfterSkill;
    private int _surroundCount = -1;

    private bool _skillMiss, _skillBoss, _skillMissEffect, _skillManyEnemies, _skillAfterSkill, _skillBleeding, _skillThreeWaves;

    private Action? _hMiss, _hBossStart, _hBossEnd, _hStatusUp, _hStatusDown, _hMany, _hNotMany, _hAfterSkill, _hBleeding, _hWave;
    private Action<CharacterController?, IBulletInfo>? _hHit;

    /// <summary>Arms the passive skills whose bonuses are set; once per reset.</summary>
    protected void InitPassiveSkills()
    {
        if (didInitPassiveSkill) return;
        didInitPassiveSkill = true;
        if (shooter != null && shooter.GameObject.CompareTag("Enemy")) return;
        var b = gunParameterBonuses;
        var callbacks = GamePlayManager.instance?.callbackManager;
        _armedCallbacks = callbacks;

        if (b.criticalChanceBonusWhenShootMiss > 0f)
        {
            _skillMiss = true;
            _hMiss ??= OnMissRaiseCritical;
            _hHit ??= OnHitClearCritical;
            onShotMiss += _hMiss;
            onBulletHitEnemy += _hHit;
        }
        if (callbacks != null && (b.criticalChanceBonusWhenFightBoss > 0f || b.percentDamageBonusWhenFightBoss > 0f))
        {
            _skillBoss = true;
            _hBossStart ??= OnBossFightStarts;
            _hBossEnd ??= OnBossFightEnds;
            callbacks.callbackFightBoss += _hBossStart;
            callbacks.callbackFinishBoss += _hBossEnd;
        }
        if (callbacks != null && b.criticalBonusWhenMountStandStill > 0f)
        {
            _skillStandStill = true;
            _hMoved ??= OnMountMoved;
            callbacks.callbackMountMoved += _hMoved;
            mountMoved = false;
            if (actionCheckIncreaseWhenMountStandStill is not { IsRunning: true })
                actionCheckIncreaseWhenMountStandStill = StartRoutine(StandStillRoutine());
        }
        if (b.percentStatusEffectAppearBonusWhenMissBefore > 0f)
        {
            _skillMissEffect = true;
            _hStatusUp ??= OnStatusChanceUp;
            _hStatusDown ??= OnStatusChanceDown;
            onShotMiss += _hStatusUp;
            onShotMissEffect += _hStatusUp;
            onShotHitEffect += _hStatusDown;
        }
        if (callbacks != null && b.percentDamageBonusWhenHaveManyEnemiesInScreen > 0f)
        {
            _skillManyEnemies = true;
            GamePlayManager.instance?.enemyContainer?.RegisterActionCheckQuantityEnemiesInScreen();
            _hMany ??= OnManyEnemies;
            _hNotMany ??= OnNotManyEnemies;
            callbacks.callbackWhenHaveManyEnemiesInScreen += _hMany;
            callbacks.callbackWhenHaveNotMuchEnemiesInScreen += _hNotMany;
        }
        if (callbacks != null && (b.percentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill > 0f || b.criticalChanceBonusInTheMomentAfterUsingSpecialSkill > 0f))
        {
            _skillMomentAfterSkill = true;
            _hMomentAfterSkill ??= OnSpecialSkillMoment;
            callbacks.callbackActiveSkillFinished += _hMomentAfterSkill;
        }
        if (callbacks != null && (b.criticalChanceBonusAfterUsingSpecialSkill > 0f || b.percentAtkSpeedBonusAfterUsingSpecialSkill > 0f
                                  || b.percentDamageBonusAfterUsingSpecialSkill > 0f))
        {
            _skillAfterSkill = true;
            _hAfterSkill ??= OnSpecialSkillUsed;
            callbacks.callbackActiveSkillFinished += _hAfterSkill;
        }
        if (b.percentDamageBonusWhenBeSurrounded > 0f && increaseParamenterWhenBeSurrounded is not { IsRunning: true })
        {
            _skillSurround = true;
            increaseParamenterWhenBeSurrounded = StartRoutine(SurroundRoutine());
        }
        if (callbacks != null && b.percentAtkSpeedBonusWhenBeBleeding > 0f)
        {
            _skillBleeding = true;
            _tmpNumCheckIncreaseParameterWhenMountHit = 0;
            _hBleeding ??= OnMountBleeding;
            callbacks.callbackMountIsBleeding += _hBleeding;
        }
        if (b.percentDamageBonusAfterThreeTimesShot > 0f || b.criticalChanceBonusAfterThreeTimesShot > 0f)
        {
            _skillThreeWaves = true;
            ResetThreeWaveCounter();
            _hWave ??= OnWaveStarts;
            onStartShotAWave += _hWave;
        }
    }

    protected void ResetThreeWaveCounter()
    {
        _tmpSaveTimeShot = 0;
        _tmpResetThreeTimesShot = false;
    }

    /// <summary>Disarms every skill (values stay as they are) and empties the six bullet events.</summary>
    protected void RemoveAllPassiveSkills()
    {
        var callbacks = _armedCallbacks;
        if (callbacks != null)
        {
            if (_skillBoss) { callbacks.callbackFightBoss -= _hBossStart; callbacks.callbackFinishBoss -= _hBossEnd; }
            if (_skillManyEnemies)
            {
                callbacks.callbackWhenHaveManyEnemiesInScreen -= _hMany;
                callbacks.callbackWhenHaveNotMuchEnemiesInScreen -= _hNotMany;
            }
            if (_skillAfterSkill) callbacks.callbackActiveSkillFinished -= _hAfterSkill;
            if (_skillMomentAfterSkill) callbacks.callbackActiveSkillFinished -= _hMomentAfterSkill;
            if (_skillStandStill) callbacks.callbackMountMoved -= _hMoved;
            if (_skillBleeding) callbacks.callbackMountIsBleeding -= _hBleeding;
        }
        if (_skillThreeWaves) ResetThreeWaveCounter();
        if (_skillStandStill || _skillSurround)
        {
            StopRoutine(actionCheckIncreaseWhenMountStandStill);
            StopRoutine(increaseParamenterWhenBeSurrounded);
            actionCheckIncreaseWhenMountStandStill = null;
            increaseParamenterWhenBeSurrounded = null;
        }
        _skillStandStill = _skillMomentAfterSkill = _skillSurround = false;
        _surroundCount = -1;
        _armedCallbacks = null;
        _skillMiss = _skillBoss = _skillMissEffect = _skillManyEnemies = _skillAfterSkill = _skillBleeding = _skillThreeWaves = false;
        onStartShotAWave = null;
        onShotMiss = null;
        onBulletHitEnemy = null;
        onKillEnemy = null;
        onShotMissEffect = null;
        onShotHitEffect = null;
    }

    private bool SkillActive => IsAlive && GameObject.ActiveInHierarchy;

    private void OnMissRaiseCritical()
    {
        if (!SkillActive) return;
        try
        {
            var b = gunParameterBonuses;
            if (b._tmpTotalCriticalChanceBonusWhenShootMiss < 100f)
            {
                b._tmpTotalCriticalChanceBonusWhenShootMiss = MathF.Min(100f, b._tmpTotalCriticalChanceBonusWhenShootMiss + b.criticalChanceBonusWhenShootMiss);
                UpdateBulletInfo();
            }
        }
        catch (Exception e) { Log.Error("DoActionCheckShotMiss had trouble! " + e.Message); DropMissSkill(); }
    }

    private void OnHitClearCritical(CharacterController? target, IBulletInfo info)
    {
        if (!SkillActive) return;
        try
        {
            gunParameterBonuses._tmpTotalCriticalChanceBonusWhenShootMiss = 0f;
            UpdateBulletInfo();
        }
        catch (Exception e) { Log.Error("DoActionCheckHit had trouble! " + e.Message); DropMissSkill(); }
    }

    private void DropMissSkill()
    {
        onShotMiss -= _hMiss;
        onBulletHitEnemy -= _hHit;
        _skillMiss = false;
        gunParameterBonuses._tmpTotalCriticalChanceBonusWhenShootMiss = 0f;
        UpdateBulletInfo();
    }

    private void OnBossFightStarts()
    {
        if (!SkillActive) return;
        try
        {
            var b = gunParameterBonuses;
            b._tmpTotalCriticalChanceBonusWhenFightBoss = b.criticalChanceBonusWhenFightBoss;
            b._tmpTotalPercentDamageBonusWhenFightBoss = b.percentDamageBonusWhenFightBoss;
            UpdateBulletInfo();
        }
        catch (Exception e) { Log.Error("DoActionIncreaseParameterWhenFightBoss had trouble! " + e.Message); DropBossSkill(); }
    }

    private void OnBossFightEnds()
    {
        if (!SkillActive) return;
        try
        {
            var b = gunParameterBonuses;
            b._tmpTotalCriticalChanceBonusWhenFightBoss = 0f;
            b._tmpTotalPercentDamageBonusWhenFightBoss = 0f;
            UpdateBulletInfo();
        }
        catch (Exception e) { Log.Error("DoActionDecreaseParameterWhenFightBoss had trouble! " + e.Message); DropBossSkill(); }
    }

    private void DropBossSkill()
    {
        if (_armedCallbacks != null)
        {
            _armedCallbacks.callbackFightBoss -= _hBossStart;
            _armedCallbacks.callbackFinishBoss -= _hBossEnd;
        }
        _skillBoss = false;
        gunParameterBonuses._tmpTotalCriticalChanceBonusWhenFightBoss = 0f;
        gunParameterBonuses._tmpTotalPercentDamageBonusWhenFightBoss = 0f;
        UpdateBulletInfo();
    }

    private void OnStatusChanceUp()
    {
        if (!SkillActive) return;
        try
        {
            var b = gunParameterBonuses;
            b._tmpTotalPercentStatusEffectAppearBonusWhenMissBefore += b.percentStatusEffectAppearBonusWhenMissBefore;
            UpdateBulletInfo();
        }
        catch (Exception e) { Log.Error("DoActionCheckIncreaseStatusEffectRateWhenMissBefore had trouble! " + e.Message); DropStatusSkill(); }
    }

    private void OnStatusChanceDown()
    {
        if (!SkillActive) return;
        try
        {
            gunParameterBonuses._tmpTotalPercentStatusEffectAppearBonusWhenMissBefore = 0f;
            UpdateBulletInfo();
        }
        catch (Exception e) { Log.Error("DoActionCheckDescreaseStatusEffectRateWhenHitBefore had trouble! " + e.Message); DropStatusSkill(); }
    }

    private void DropStatusSkill()
    {
        onShotMiss -= _hStatusUp;
        onShotMissEffect -= _hStatusUp;
        onShotHitEffect -= _hStatusDown;
        _skillMissEffect = false;
        gunParameterBonuses._tmpTotalPercentStatusEffectAppearBonusWhenMissBefore = 0f;
        SafeUpdateBulletInfo();
    }

    private void OnManyEnemies()
    {
        if (!SkillActive) return;
        try
        {
            var b = gunParameterBonuses;
            if (b._tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen != b.percentDamageBonusWhenHaveManyEnemiesInScreen)
            {
                b._tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen = b.percentDamageBonusWhenHaveManyEnemiesInScreen;
                UpdateBulletInfo();
            }
        }
        catch (Exception) { DropManyEnemiesSkill(); }
    }

    private void OnNotManyEnemies()
    {
        if (!SkillActive) return;
        try
        {
            var b = gunParameterBonuses;
            if (b._tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen != 0f)
            {
                b._tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen = 0f;
                UpdateBulletInfo();
            }
        }
        catch (Exception) { DropManyEnemiesSkill(); }
    }

    private void DropManyEnemiesSkill()
    {
        if (_armedCallbacks != null)
        {
            _armedCallbacks.callbackWhenHaveManyEnemiesInScreen -= _hMany;
            _armedCallbacks.callbackWhenHaveNotMuchEnemiesInScreen -= _hNotMany;
        }
        _skillManyEnemies = false;
        gunParameterBonuses._tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen = 0f;
        SafeUpdateBulletInfo();
    }

    private void OnSpecialSkillUsed()
    {
        if (!SkillActive) return;
        try
        {
            var b = gunParameterBonuses;
            if (b.criticalChanceBonusAfterUsingSpecialSkill > 0f) b._tmpTotalCriticalChanceBonusAfterUsingSpecialSkill += b.criticalChanceBonusAfterUsingSpecialSkill;
            if (b.percentAtkSpeedBonusAfterUsingSpecialSkill > 0f) b._tmpTotalPercentAtkSpeedBonusAfterUsingSpecialSkill += b.percentAtkSpeedBonusAfterUsingSpecialSkill;
            if (b.percentDamageBonusAfterUsingSpecialSkill > 0f) b._tmpTotalPercentDamageBonusAfterUsingSpecialSkill += b.percentDamageBonusAfterUsingSpecialSkill;
            UpdateBulletInfo();
            ApplyTemporaryAttackSpeedMultiplier();
        }
        catch (Exception)
        {
            if (_armedCallbacks != null) _armedCallbacks.callbackActiveSkillFinished -= _hAfterSkill;
            _skillAfterSkill = false;
            var b = gunParameterBonuses;
            b._tmpTotalCriticalChanceBonusAfterUsingSpecialSkill = 0f;
            b._tmpTotalPercentAtkSpeedBonusAfterUsingSpecialSkill = 0f;
            b._tmpTotalPercentDamageBonusAfterUsingSpecialSkill = 0f;
            SafeUpdateBulletInfo();
        }
    }

    private void OnMountBleeding()
    {
        if (!SkillActive) return;
        try { StartRoutine(BleedingStack()); }
        catch (Exception)
        {
            if (_armedCallbacks != null) _armedCallbacks.callbackMountIsBleeding -= _hBleeding;
            _skillBleeding = false;
            _tmpNumCheckIncreaseParameterWhenMountHit = 0;
            gunParameterBonuses._tmpTotalPercentAtkSpeedBonusWhenBeBleeding = 0f;
            SafeUpdateBulletInfo();
        }
    }

    // The clean-up after a failed skill must not fail in turn.
    private void SafeUpdateBulletInfo()
    {
        try { UpdateBulletInfo(); ApplyTemporaryAttackSpeedMultiplier(); }
        catch (Exception e) { Log.Error("A gun could not refresh its bullets after dropping a passive skill: " + e.Message); }
    }

    private IEnumerator BleedingStack()
    {
        var b = gunParameterBonuses;
        _tmpNumCheckIncreaseParameterWhenMountHit++;
        b._tmpTotalPercentAtkSpeedBonusWhenBeBleeding = b.percentAtkSpeedBonusWhenBeBleeding * _tmpNumCheckIncreaseParameterWhenMountHit;
        ApplyTemporaryAttackSpeedMultiplier();
        yield return Wait.Seconds(30f);
        _tmpNumCheckIncreaseParameterWhenMountHit = Math.Max(0, _tmpNumCheckIncreaseParameterWhenMountHit - 1);
        b._tmpTotalPercentAtkSpeedBonusWhenBeBleeding = b.percentAtkSpeedBonusWhenBeBleeding * _tmpNumCheckIncreaseParameterWhenMountHit;
        ApplyTemporaryAttackSpeedMultiplier();
    }

    private void OnWaveStarts()
    {
        if (!SkillActive) return;
        try { CountWaveForThreeWaveSkill(); }
        catch (Exception)
        {
            onStartShotAWave -= _hWave;
            _skillThreeWaves = false;
            ResetThreeWaveCounter();
            gunParameterBonuses._tmpTotalPercentDamageBonusAfterThreeTimesShot = 0f;
            gunParameterBonuses._tmpTotalCriticalChanceBonusAfterThreeTimesShot = 0f;
            SafeUpdateBulletInfo();
        }
    }

    private void CountWaveForThreeWaveSkill()
    {
        var b = gunParameterBonuses;
        bool wasSet = _tmpResetThreeTimesShot;
        _tmpSaveTimeShot++;
        if (wasSet)
        {
            _tmpResetThreeTimesShot = false;
            b._tmpTotalPercentDamageBonusAfterThreeTimesShot = 0f;
            b._tmpTotalCriticalChanceBonusAfterThreeTimesShot = 0f;
            UpdateBulletInfo();
        }
        else if (_tmpSaveTimeShot >= 3)
        {
            _tmpSaveTimeShot = 0;
            _tmpResetThreeTimesShot = true;
            if (b.percentDamageBonusAfterThreeTimesShot > 0f) b._tmpTotalPercentDamageBonusAfterThreeTimesShot = b.percentDamageBonusAfterThreeTimesShot;
            if (b.criticalChanceBonusAfterThreeTimesShot > 0f) b._tmpTotalCriticalChanceBonusAfterThreeTimesShot = b.criticalChanceBonusAfterThreeTimesShot;
            UpdateBulletInfo();
        }
    }

    private void OnMountMoved(System.Numerics.Vector2 delta)
    {
        if (!SkillActive) return;
        try { mountMoved = true; }
        catch (Exception e) { Log.Error("DoActionCheckDecreaseWhenMountStandStill had trouble! " + e.Message); DropStandStillSkill(); }
    }

    private void SetStandStillBonus(float value)
    {
        var b = gunParameterBonuses;
        if (b._tmpTotalCriticalBonusWhenMountStandStill == value) return;
        b._tmpTotalCriticalBonusWhenMountStandStill = value;
        UpdateBulletInfo();
    }

    private void DropStandStillSkill()
    {
        if (_armedCallbacks != null) _armedCallbacks.callbackMountMoved -= _hMoved;
        _skillStandStill = false;
        actionCheckIncreaseWhenMountStandStill = null;
        SetStandStillBonus(0f);
    }

    // The critical bonus comes on after 0.7 s without a movement report and goes off at the first check after one.
    private IEnumerator StandStillRoutine()
    {
        bool mayClear = true;
        if (shooter == null) { DropStandStillSkill(); yield break; }
        while (true)
        {
            float timer = 0f;
            if (mountMoved)
            {
                if (mayClear) { SetStandStillBonus(0f); mayClear = false; }
                mountMoved = false;
                yield return Wait.Seconds(0.1f);
                continue;
            }
            yield return Wait.Seconds(0.1f);
            while (true)
            {
                if (shooter == null || !shooter.IsAlive) { DropStandStillSkill(); yield break; }
                timer += 0.1f;
                if (mountMoved || timer >= 0.7f - 1e-4f) break;
                yield return Wait.Seconds(0.1f);
            }
            if (mountMoved)
            {
                SetStandStillBonus(0f);
                mountMoved = false;
            }
            else
            {
                mayClear = true;
                SetStandStillBonus(gunParameterBonuses.criticalBonusWhenMountStandStill);
            }
        }
    }

    private void OnSpecialSkillMoment()
    {
        if (!SkillActive) return;
        try { StartRoutine(MomentAfterSkillStack()); }
        catch (Exception)
        {
            if (_armedCallbacks != null) _armedCallbacks.callbackActiveSkillFinished -= _hMomentAfterSkill;
            _skillMomentAfterSkill = false;
            gunParameterBonuses._tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill = 0f;
            gunParameterBonuses._tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill = 0f;
            SafeUpdateBulletInfo();
        }
    }

    // Fifteen seconds of game time, counted in physics steps.
    private IEnumerator MomentAfterSkillStack()
    {
        var b = gunParameterBonuses;
        float crit = b.criticalChanceBonusInTheMomentAfterUsingSpecialSkill, speed = b.percentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill;
        if (crit > 0f) { b._tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill += crit; UpdateBulletInfo(); }
        if (speed > 0f) { b._tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill += speed; ApplyTemporaryAttackSpeedMultiplier(); }
        float passed = 0f;
        while (passed < 15f)
        {
            yield return Wait.PhysicsStep;
            passed += Time.FixedDeltaTime;
        }
        if (!SkillActive) yield break;
        if (crit > 0f)
        {
            b._tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill = MathF.Max(0f, b._tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill - crit);
            UpdateBulletInfo();
        }
        if (speed > 0f)
        {
            b._tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill = MathF.Max(0f, b._tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill - speed);
            ApplyTemporaryAttackSpeedMultiplier();
        }
    }

    // Every frame: monsters on the play field within 4 units of the shooter raise the damage bonus per monster.
    private IEnumerator SurroundRoutine()
    {
        while (true)
        {
            if (shooter == null || !shooter.IsAlive)
            {
                _skillSurround = false;
                increaseParamenterWhenBeSurrounded = null;
                gunParameterBonuses._tmpTotalPercentDamageBonusWhenBeSurrounded = 0f;
                UpdateBulletInfo();
                yield break;
            }
            int count = 0;
            var list = GamePlayManager.instance?.enemyContainer?.listEnemies;
            if (list != null)
            {
                var centre = shooter.Transform.Position;
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    var e = list[i];
                    if (e == null || !e.IsAlive) { list.RemoveAt(i); continue; }
                    var p = e.Transform.Position;
                    var size = e.bodyCharInfo.sizeOnCamera;
                    bool inScene = !Data.Constant.IsOutOfSceneGamePlay(new System.Numerics.Vector2(p.X, p.Y) + e.bodyCharInfo.centerPos, size);
                    if (inScene && System.Numerics.Vector3.DistanceSquared(p, centre) <= 16f) count++;
                }
            }
            if (count != _surroundCount)
            {
                _surroundCount = count;
                gunParameterBonuses._tmpTotalPercentDamageBonusWhenBeSurrounded = gunParameterBonuses.percentDamageBonusWhenBeSurrounded * count;
                UpdateBulletInfo();
            }
            yield return null;
        }
    }
}
