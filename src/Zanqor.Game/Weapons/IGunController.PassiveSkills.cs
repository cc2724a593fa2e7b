/*
 * Gives a gun its conditional bonuses by listening to its own bullet events and to the run's
 * callbacks. InitPassiveSkills subscribes a handler, or starts a routine, for the skills whose
 * permanent bonus is set; RemoveAllPassiveSkills undoes that at a reset or on destruction.
 * Handlers and routines write the _tmp totals in gunParameterBonuses, then call UpdateBulletInfo
 * or ApplyTemporaryAttackSpeedMultiplier, which subclasses override to carry the new values to
 * bullets and firing rate. A handler that throws drops its own skill and zeroes its totals,
 * leaving the other skills armed.
 */
using System.Collections;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Weapons;

// Passive skills: conditional bonuses that switch on and off with events of the run. Each arms only
// when its permanent bonus is above 0, once per reset, and never on a monster's gun.
public abstract partial class IGunController
{
    /// <summary>
    /// Number of bleeding stacks now counted. The attack-speed bonus is recomputed from it as bonus
    /// times count, so no rounding error builds up as stacks come and go.
    /// </summary>
    private int _tmpNumCheckIncreaseParameterWhenMountHit;
    /// <summary>
    /// Waves counted towards the next third wave; the flag below is true while the bonus of that
    /// third wave is on. See CountWaveForThreeWaveSkill for the sequence.
    /// </summary>
    private int _tmpSaveTimeShot;
    private bool _tmpResetThreeTimesShot;
    /// <summary>
    /// The callback manager the handlers were added to. Removal goes through this reference rather
    /// than GamePlayManager.instance, which may be null or another object by the time the gun is
    /// reset.
    /// </summary>
    private CallbackInGamePlay? _armedCallbacks;

    /// <summary>The mount moved since the stand-still check last looked.</summary>
    protected bool mountMoved;
    /// <summary>
    /// Handles of the routines of the current arming, null when the skill is off. The kept handles
    /// in _standStillRoutine and _surroundRoutine outlive a disarm so that RestartRoutine can be
    /// given them again.
    /// </summary>
    protected Routine? actionCheckIncreaseWhenMountStandStill, increaseParamenterWhenBeSurrounded;
    /// <summary>
    /// These flags record what was armed, so that RemoveAllPassiveSkills unsubscribes and stops
    /// just that.
    /// </summary>
    private bool _skillStandStill, _skillMomentAfterSkill, _skillSurround;
    private Action<System.Numerics.Vector2>? _hMoved;
    private Action? _hMomentAfterSkill;
    /// <summary>
    /// Monster count the surround bonus was last computed for. It starts at -1, which no real count
    /// equals, so the first check after arming writes the bonus even when it finds 0 monsters.
    /// </summary>
    private int _surroundCount = -1;

    private bool _skillMiss, _skillBoss, _skillMissEffect, _skillManyEnemies, _skillAfterSkill, _skillBleeding, _skillThreeWaves;

    /// <summary>
    /// Delegates kept in fields, so that subscribing and unsubscribing use the same object and
    /// create none during play. They stay null until PreparePassiveSkills has run.
    /// </summary>
    private Action? _hMiss, _hBossStart, _hBossEnd, _hStatusUp, _hStatusDown, _hMany, _hNotMany, _hAfterSkill, _hBleeding, _hWave;
    private Action<CharacterController?, IBulletInfo>? _hHit;

    /// <summary>
    /// Makes the skills' handlers, step objects and stack lists ahead, for the craft's guns (built with
    /// the scene on the home screen): arming the skills at a run's first shot then makes only what
    /// needs the engine (the stacks' routines). Monsters' guns arm no skills and need none of it.
    /// </summary>
    public void PreparePassiveSkills()
    {
        // The ??= assignments make this method repeatable: InitPassiveSkills calls it again at
        // arming, and a gun prepared earlier keeps what it has.
        _hMiss ??= OnMissRaiseCritical;
        _hHit ??= OnHitClearCritical;
        _hBossStart ??= OnBossFightStarts;
        _hBossEnd ??= OnBossFightEnds;
        _hMoved ??= OnMountMoved;
        _hStatusUp ??= OnStatusChanceUp;
        _hStatusDown ??= OnStatusChanceDown;
        _hMany ??= OnManyEnemies;
        _hNotMany ??= OnNotManyEnemies;
        _hMomentAfterSkill ??= OnSpecialSkillMoment;
        _hAfterSkill ??= OnSpecialSkillUsed;
        _hBleeding ??= OnMountBleeding;
        _hWave ??= OnWaveStarts;
        _standStillSteps ??= new StandStillSteps(this);
        _surroundSteps ??= new SurroundSteps(this);
        PrepareStacks(_momentStacks ??= new List<StackSteps>(StacksMadeAhead), bleeding: false);
        PrepareStacks(_bleedingStacks ??= new List<StackSteps>(StacksMadeAhead), bleeding: true);
    }

    /// <summary>Arms the passive skills whose bonuses are set; once per reset.</summary>
    protected void InitPassiveSkills()
    {
        // The flag is set before the monster check, so a monster's gun also passes here once and
        // returns at once afterwards. ResetData clears it, which is what allows the next arming.
        if (didInitPassiveSkill) return;
        didInitPassiveSkill = true;
        if (shooter != null && shooter.GameObject.CompareTag("Enemy")) return;
        // The handlers and steps are made once (the craft's guns made them on the home screen).
        PreparePassiveSkills();
        // The permanent bonuses are tested here, at arming. One that rises above 0 later does not
        // switch its skill on until the gun is reset and armed again, whereas the handlers read
        // the amounts afresh when they run.
        var b = gunParameterBonuses;
        var callbacks = GamePlayManager.instance?.callbackManager;
        _armedCallbacks = callbacks;

        // This skill listens to the gun's own events, so it needs no callback manager and can arm
        // without a run.
        if (b.criticalChanceBonusWhenShootMiss > 0f)
        {
            _skillMiss = true;
            onShotMiss += _hMiss;
            onBulletHitEnemy += _hHit;
        }
        if (callbacks != null && (b.criticalChanceBonusWhenFightBoss > 0f || b.percentDamageBonusWhenFightBoss > 0f))
        {
            _skillBoss = true;
            callbacks.callbackFightBoss += _hBossStart;
            callbacks.callbackFinishBoss += _hBossEnd;
        }
        if (callbacks != null && b.criticalBonusWhenMountStandStill > 0f)
        {
            _skillStandStill = true;
            callbacks.callbackMountMoved += _hMoved;
            // Clears movement reported before arming, so that the first stand-still check judges
            // just what happens from now on.
            mountMoved = false;
            if (actionCheckIncreaseWhenMountStandStill is not { IsRunning: true })
                actionCheckIncreaseWhenMountStandStill = _standStillRoutine = RestartRoutine(_standStillRoutine, _standStillSteps!.Restart());
        }
        if (b.percentStatusEffectAppearBonusWhenMissBefore > 0f)
        {
            _skillMissEffect = true;
            onShotMiss += _hStatusUp;
            onShotMissEffect += _hStatusUp;
            onShotHitEffect += _hStatusDown;
        }
        if (callbacks != null && b.percentDamageBonusWhenHaveManyEnemiesInScreen > 0f)
        {
            _skillManyEnemies = true;
            GamePlayManager.instance?.enemyContainer?.RegisterActionCheckQuantityEnemiesInScreen();
            callbacks.callbackWhenHaveManyEnemiesInScreen += _hMany;
            callbacks.callbackWhenHaveNotMuchEnemiesInScreen += _hNotMany;
        }
        // This skill and the next share callbackActiveSkillFinished through separate handlers.
        // This one gives bonuses that run out after 15 seconds; the next one's add up with each
        // use and do not expire by time.
        if (callbacks != null && (b.percentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill > 0f || b.criticalChanceBonusInTheMomentAfterUsingSpecialSkill > 0f))
        {
            _skillMomentAfterSkill = true;
            callbacks.callbackActiveSkillFinished += _hMomentAfterSkill;
        }
        if (callbacks != null && (b.criticalChanceBonusAfterUsingSpecialSkill > 0f || b.percentAtkSpeedBonusAfterUsingSpecialSkill > 0f
                                  || b.percentDamageBonusAfterUsingSpecialSkill > 0f))
        {
            _skillAfterSkill = true;
            callbacks.callbackActiveSkillFinished += _hAfterSkill;
        }
        // Nothing announces being surrounded, so a routine counts the monsters instead. The
        // pattern is also true for a null handle, which is the usual state at arming.
        if (b.percentDamageBonusWhenBeSurrounded > 0f && increaseParamenterWhenBeSurrounded is not { IsRunning: true })
        {
            _skillSurround = true;
            increaseParamenterWhenBeSurrounded = _surroundRoutine = RestartRoutine(_surroundRoutine, _surroundSteps!.Restart());
        }
        if (callbacks != null && b.percentAtkSpeedBonusWhenBeBleeding > 0f)
        {
            _skillBleeding = true;
            // The bonus is derived from this count, so a new arming has to begin at zero stacks.
            _tmpNumCheckIncreaseParameterWhenMountHit = 0;
            callbacks.callbackMountIsBleeding += _hBleeding;
        }
        if (b.percentDamageBonusAfterThreeTimesShot > 0f || b.criticalChanceBonusAfterThreeTimesShot > 0f)
        {
            _skillThreeWaves = true;
            ResetThreeWaveCounter();
            onStartShotAWave += _hWave;
        }
    }

    /// <summary>
    /// Count and flag are cleared together. ResetAllParameterBonus calls this as well, since it
    /// wipes the bonus itself and a flag left true would make the next wave count as the end of a
    /// bonus that is already gone.
    /// </summary>
    protected void ResetThreeWaveCounter()
    {
        _tmpSaveTimeShot = 0;
        _tmpResetThreeTimesShot = false;
    }

    /// <summary>Disarms every skill (values stay as they are) and empties the six bullet events.</summary>
    protected void RemoveAllPassiveSkills()
    {
        // Works from the saved manager and the flags, so both must still hold their values here;
        // they are cleared further down. ResetData calls this before it empties the bonus record.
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
            // Null handles let the next InitPassiveSkills start both routines again. Running
            // bleeding and special-skill stacks are not stopped here; they end by their own
            // timers.
            actionCheckIncreaseWhenMountStandStill = null;
            increaseParamenterWhenBeSurrounded = null;
        }
        _skillStandStill = _skillMomentAfterSkill = _skillSurround = false;
        _surroundCount = -1;
        _armedCallbacks = null;
        _skillMiss = _skillBoss = _skillMissEffect = _skillManyEnemies = _skillAfterSkill = _skillBleeding = _skillThreeWaves = false;
        // Assigning null drops all subscribers, including those added by code other than the
        // skills, so anyone else listening to these events has to subscribe again after a reset.
        onStartShotAWave = null;
        onShotMiss = null;
        onBulletHitEnemy = null;
        onKillEnemy = null;
        onShotMissEffect = null;
        onShotHitEffect = null;
    }

    /// <summary>
    /// Gate at the top of the event handlers: the run's callbacks can fire while this gun is
    /// switched off or destroyed. IsAlive is tested first, so GameObject is not touched on a dead
    /// object.
    /// </summary>
    private bool SkillActive => IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Adds the bonus once per miss up to a total of 100. With a bonus of 30, misses give 30, 60,
    /// 90 and then 100; further misses change nothing and skip the bullet refresh.
    /// </summary>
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
        catch (Exception e) { Log.Error("DoActionCheckShotMiss had trouble! " + e.Message); DropMissSkill(setInfoAgain: true); }
    }

    /// <summary>
    /// A single hit wipes the whole total gathered by misses, not one step of it. The arguments are
    /// unused and are there to match the event's signature.
    /// </summary>
    private void OnHitClearCritical(CharacterController? target, IBulletInfo info)
    {
        if (!SkillActive) return;
        try
        {
            gunParameterBonuses._tmpTotalCriticalChanceBonusWhenShootMiss = 0f;
            UpdateBulletInfo();
        }
        catch (Exception e) { Log.Error("DoActionCheckHit had trouble! " + e.Message); DropMissSkill(setInfoAgain: true); }
    }

    /// <summary>
    /// Removes just this skill's two handlers, leaving other subscribers in place. With
    /// setInfoAgain false the gathered total would stay in the record.
    /// </summary>
    private void DropMissSkill(bool setInfoAgain)
    {
        onShotMiss -= _hMiss;
        onBulletHitEnemy -= _hHit;
        _skillMiss = false;
        if (!setInfoAgain) return;
        gunParameterBonuses._tmpTotalCriticalChanceBonusWhenShootMiss = 0f;
        UpdateBulletInfo();
    }

    /// <summary>
    /// Assigns the totals instead of adding, so a second start event without an end between them
    /// leaves the same bonus. If one of the two permanent bonuses is 0, its total simply becomes 0.
    /// </summary>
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
        catch (Exception e) { Log.Error("DoActionIncreaseParameterWhenFightBoss had trouble! " + e.Message); DropBossSkill(setInfoAgain: true); }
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
        catch (Exception e) { Log.Error("DoActionDecreaseParameterWhenFightBoss had trouble! " + e.Message); DropBossSkill(setInfoAgain: true); }
    }

    /// <summary>
    /// Used when a boss handler has thrown: it unsubscribes both, so the skill stays off until the
    /// next arming, and zeroes both totals because the failure may have come between the two
    /// writes.
    /// </summary>
    private void DropBossSkill(bool setInfoAgain)
    {
        if (_armedCallbacks != null)
        {
            _armedCallbacks.callbackFightBoss -= _hBossStart;
            _armedCallbacks.callbackFinishBoss -= _hBossEnd;
        }
        _skillBoss = false;
        if (!setInfoAgain) return;
        gunParameterBonuses._tmpTotalCriticalChanceBonusWhenFightBoss = 0f;
        gunParameterBonuses._tmpTotalPercentDamageBonusWhenFightBoss = 0f;
        UpdateBulletInfo();
    }

    /// <summary>
    /// Unlike the critical bonus this total has no upper limit here. ChanceWithBonus adds it to the
    /// slow, poison and burn chances whose base is above 0: with a bonus of 5 and no other, two
    /// additions turn a base of 10 into 20, while a base of 0 stays 0.
    /// </summary>
    private void OnStatusChanceUp()
    {
        if (!SkillActive) return;
        try
        {
            var b = gunParameterBonuses;
            b._tmpTotalPercentStatusEffectAppearBonusWhenMissBefore += b.percentStatusEffectAppearBonusWhenMissBefore;
            UpdateBulletInfo();
        }
        catch (Exception e) { Log.Error("DoActionCheckIncreaseStatusEffectRateWhenMissBefore had trouble! " + e.Message); DropStatusSkill(setInfoAgain: true); }
    }

    /// <summary>
    /// A bullet whose effect took hold ends the streak, so the next miss starts again from one
    /// single bonus.
    /// </summary>
    private void OnStatusChanceDown()
    {
        if (!SkillActive) return;
        try
        {
            gunParameterBonuses._tmpTotalPercentStatusEffectAppearBonusWhenMissBefore = 0f;
            UpdateBulletInfo();
        }
        catch (Exception e) { Log.Error("DoActionCheckDescreaseStatusEffectRateWhenHitBefore had trouble! " + e.Message); DropStatusSkill(setInfoAgain: true); }
    }

    private void DropStatusSkill(bool setInfoAgain)
    {
        onShotMiss -= _hStatusUp;
        onShotMissEffect -= _hStatusUp;
        onShotHitEffect -= _hStatusDown;
        _skillMissEffect = false;
        if (!setInfoAgain) return;
        gunParameterBonuses._tmpTotalPercentStatusEffectAppearBonusWhenMissBefore = 0f;
        SafeUpdateBulletInfo();
    }

    /// <summary>
    /// The event may repeat while the screen stays crowded, so bullets are refreshed just when the
    /// value changes. The exact float comparison works because the total is a copy of the permanent
    /// bonus, not a computed sum.
    /// </summary>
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
        catch (Exception) { DropManyEnemiesSkill(setInfoAgain: true); }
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
        catch (Exception) { DropManyEnemiesSkill(setInfoAgain: true); }
    }

    private void DropManyEnemiesSkill(bool setInfoAgain)
    {
        if (_armedCallbacks != null)
        {
            _armedCallbacks.callbackWhenHaveManyEnemiesInScreen -= _hMany;
            _armedCallbacks.callbackWhenHaveNotMuchEnemiesInScreen -= _hNotMany;
        }
        _skillManyEnemies = false;
        if (!setInfoAgain) return;
        gunParameterBonuses._tmpTotalPercentDamageBonusWhenHaveManyEnemiesInScreen = 0f;
        SafeUpdateBulletInfo();
    }

    /// <summary>
    /// Adds up with each use of the special skill: a damage bonus of 5 stands at 15 after the third
    /// use. The totals last until the temporary bonuses are reset or the handler fails.
    /// </summary>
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
            // A failure may come after some of the additions, so all three totals are zeroed
            // together rather than undoing one step.
            if (_armedCallbacks != null) _armedCallbacks.callbackActiveSkillFinished -= _hAfterSkill;
            _skillAfterSkill = false;
            var b = gunParameterBonuses;
            b._tmpTotalCriticalChanceBonusAfterUsingSpecialSkill = 0f;
            b._tmpTotalPercentAtkSpeedBonusAfterUsingSpecialSkill = 0f;
            b._tmpTotalPercentDamageBonusAfterUsingSpecialSkill = 0f;
            SafeUpdateBulletInfo();
        }
    }

    /// <summary>
    /// The list cannot be null here, because the handler is subscribed after PreparePassiveSkills
    /// has made it. Each bleeding event starts a stack of its own with its own end time.
    /// </summary>
    private void OnMountBleeding()
    {
        if (!SkillActive) return;
        try { StartStack(_bleedingStacks!, bleeding: true); }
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
        // Called from catch blocks, so an exception thrown here would escape to whoever raised the
        // event; it is logged instead. The attack speed is applied too, because some of the
        // dropped skills had changed it.
        try { UpdateBulletInfo(); ApplyTemporaryAttackSpeedMultiplier(); }
        catch (Exception e) { Log.Error("A gun could not refresh its bullets after dropping a passive skill: " + e.Message); }
    }

    /// <summary>
    /// With a bonus of 10, the third overlapping stack sets the total to 30, and the end of one
    /// brings it back to 20. Bullets need no refresh, as just the firing rate changes.
    /// </summary>
    private void BleedingStackBegins(CharactorParameterBonus b)
    {
        _tmpNumCheckIncreaseParameterWhenMountHit++;
        b._tmpTotalPercentAtkSpeedBonusWhenBeBleeding = b.percentAtkSpeedBonusWhenBeBleeding * _tmpNumCheckIncreaseParameterWhenMountHit;
        ApplyTemporaryAttackSpeedMultiplier();
    }

    private void BleedingStackEnds(CharactorParameterBonus b)
    {
        // The floor at 0 matters because arming or a failed handler sets the count to 0 while
        // earlier stacks may still be running and will end later.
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

    /// <summary>
    /// The bonus comes on at the third wave's event and goes off at the fourth's. Count and flag
    /// run 1 off, 2 off, 0 on, then 1 off, 2 off, 0 on, so waves 3, 6 and 9 have it.
    /// </summary>
    private void CountWaveForThreeWaveSkill()
    {
        var b = gunParameterBonuses;
        bool wasSet = _tmpResetThreeTimesShot;
        _tmpSaveTimeShot++;
        // The wave that ends the bonus has already been counted above, so it is the first of the
        // next three; without that the bonus would come every fourth wave.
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

    /// <summary>
    /// Just leaves a mark for StandStillSteps, which reads and clears it at its next check. The
    /// distance moved does not matter.
    /// </summary>
    private void OnMountMoved(System.Numerics.Vector2 delta)
    {
        if (!SkillActive) return;
        try { mountMoved = true; }
        catch (Exception e) { Log.Error("DoActionCheckDecreaseWhenMountStandStill had trouble! " + e.Message); DropStandStillSkill(setInfoAgain: true); }
    }

    /// <summary>
    /// The stand-still steps call this again after every quiet 0.7 s, so an unchanged value returns
    /// early and spares the bullet refresh.
    /// </summary>
    private void SetStandStillBonus(float value)
    {
        var b = gunParameterBonuses;
        if (b._tmpTotalCriticalBonusWhenMountStandStill == value) return;
        b._tmpTotalCriticalBonusWhenMountStandStill = value;
        UpdateBulletInfo();
    }

    /// <summary>
    /// StandStillSteps returns false right after calling this, which ends its routine, so here the
    /// handle is only forgotten and not stopped.
    /// </summary>
    private void DropStandStillSkill(bool setInfoAgain)
    {
        if (_armedCallbacks != null) _armedCallbacks.callbackMountMoved -= _hMoved;
        _skillStandStill = false;
        actionCheckIncreaseWhenMountStandStill = null;
        if (setInfoAgain) SetStandStillBonus(0f);
    }

    private Routine? _standStillRoutine, _surroundRoutine;
    private StandStillSteps? _standStillSteps;
    private SurroundSteps? _surroundSteps;
    private List<StackSteps>? _bleedingStacks, _momentStacks;

    /// <summary>
    /// The critical bonus comes on after 0.7 s without a movement report and goes off at the first
    /// check after one; the gun keeps these steps and starts them again each time the skill arms.
    /// </summary>
    private sealed class StandStillSteps : IEnumerator
    {
        private enum Step { Start, Outer, Inner, After, Done }

        private readonly IGunController gun;
        private Step step;
        private object? current;
        /// <summary>
        /// True while the bonus may be on, so that a long stretch of movement clears it once rather
        /// than at every check.
        /// </summary>
        private bool mayClear;
        /// <summary>
        /// Adds 0.1 per check rather than measuring the clock.
        /// </summary>
        private float timer;

        public StandStillSteps(IGunController gun) { this.gun = gun; }

        /// <summary>
        /// Resetting the step is enough: the Start step sets mayClear again and the Outer step sets
        /// the timer.
        /// </summary>
        public StandStillSteps Restart() { step = Step.Start; current = null; return this; }

        public object? Current => current;

        public void Reset() => Restart();

        public bool MoveNext()
        {
            var g = gun;
            // A break leaves the switch and runs the next step within the same call; a return true
            // hands Current to the routine and waits.
            while (true)
            {
                switch (step)
                {
                    case Step.Start:
                        mayClear = true;
                        if (g.shooter == null) { step = Step.Done; g.DropStandStillSkill(setInfoAgain: true); return false; }
                        step = Step.Outer;
                        break;
                    case Step.Outer:
                        // Begins a new quiet period. The move to After and back here takes no
                        // time, so while the bonus is on the checks simply go on every 0.1 s.
                        timer = 0f;
                        if (g.mountMoved)
                        {
                            if (mayClear) { g.SetStandStillBonus(0f); mayClear = false; }
                            // Using up the mark makes the next 0.1 s count by itself; if the mount
                            // is still moving, a new report sets it again.
                            g.mountMoved = false;
                            current = Wait.Seconds(0.1f);
                            return true;
                        }
                        step = Step.Inner;
                        current = Wait.Seconds(0.1f);
                        return true;
                    case Step.Inner:
                        if (g.shooter == null || !g.shooter.IsAlive) { step = Step.Done; g.DropStandStillSkill(setInfoAgain: true); return false; }
                        timer += 0.1f;
                        // Seven checks of 0.1 s make up the 0.7 s. The small tolerance keeps
                        // rounding in the sum from deciding whether the seventh check is enough.
                        // Movement ends the wait early, so a bonus that is on goes off within
                        // about 0.1 s.
                        if (g.mountMoved || timer >= 0.7f - 1e-4f) { step = Step.After; break; }
                        current = Wait.Seconds(0.1f);
                        return true;
                    case Step.After:
                        if (g.mountMoved)
                        {
                            g.SetStandStillBonus(0f);
                            g.mountMoved = false;
                        }
                        else
                        {
                            mayClear = true;
                            g.SetStandStillBonus(g.gunParameterBonuses.criticalBonusWhenMountStandStill);
                        }
                        step = Step.Outer;
                        break;
                    default:
                        return false;
                }
            }
        }
    }

    private void OnSpecialSkillMoment()
    {
        if (!SkillActive) return;
        try { StartStack(_momentStacks!, bleeding: false); }
        catch (Exception)
        {
            if (_armedCallbacks != null) _armedCallbacks.callbackActiveSkillFinished -= _hMomentAfterSkill;
            _skillMomentAfterSkill = false;
            gunParameterBonuses._tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill = 0f;
            gunParameterBonuses._tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill = 0f;
            SafeUpdateBulletInfo();
        }
    }

    // Stacks made when the skill arms, so the first ones of a run make nothing.
    private const int StacksMadeAhead = 2;

    /// <summary>
    /// Tops the list up to two, so a repeated call adds nothing. The routines are only prepared,
    /// not started, which is why StartStack finds these stacks free.
    /// </summary>
    private void PrepareStacks(List<StackSteps> stacks, bool bleeding)
    {
        while (stacks.Count < StacksMadeAhead)
        {
            var stack = new StackSteps(this, bleeding);
            stack.routine = PrepareRoutine();
            stacks.Add(stack);
        }
    }

    // One stack of a stacking skill on a kept step object, reused once its last run is over.
    private void StartStack(List<StackSteps> stacks, bool bleeding)
    {
        StackSteps? free = null;
        for (int i = 0; i < stacks.Count; i++)
            if (stacks[i].routine is not { IsRunning: true }) { free = stacks[i]; break; }
        // When all kept stacks are still running, a new one is made and stays in the list. The
        // list thus grows to the largest number that ever overlapped, and later stacks reuse it.
        if (free == null) stacks.Add(free = new StackSteps(this, bleeding));
        free.routine = RestartRoutine(free.routine, free.Restart());
    }

    /// <summary>
    /// One stack of a stacking skill. Bleeding: the attack-speed bonus one stack higher for 30 s of game
    /// time. The moment after the special skill: its critical and attack-speed bonuses for fifteen
    /// seconds of game time counted in physics steps, taken back only while the skill is still armed.
    /// </summary>
    private sealed class StackSteps : IEnumerator
    {
        private readonly IGunController gun;
        private readonly bool bleeding;
        public Routine? routine;
        private int step;
        private object? current;
        /// <summary>
        /// The amounts this stack added and the seconds it has run. Keeping the amounts lets the
        /// stack take back just what it gave, even if the permanent bonuses change meanwhile.
        /// </summary>
        private float crit, speed, passed;
        // The bonuses the stack raised, as they were when it began.
        private CharactorParameterBonus? bonus;

        public StackSteps(IGunController gun, bool bleeding) { this.gun = gun; this.bleeding = bleeding; }

        public StackSteps Restart() { step = 0; current = null; return this; }

        public object? Current => current;

        public void Reset() => Restart();

        public bool MoveNext() => bleeding ? Bleeding() : Moment();

        /// <summary>
        /// Two steps: raise and wait, then lower. Stacks overlap without extending one another:
        /// started at 0 s and 10 s, they give one stack, two from 10 s, one from 30 s and none from
        /// 40 s.
        /// </summary>
        private bool Bleeding()
        {
            if (step == 0)
            {
                step = 1;
                bonus = gun.gunParameterBonuses;
                gun.BleedingStackBegins(bonus);
                current = Wait.Seconds(30f);
                return true;
            }
            if (step == 1)
            {
                step = 2;
                current = null;
                gun.BleedingStackEnds(bonus!);
            }
            return false;
        }

        /// <summary>
        /// The first call raises the bonuses and falls through to the time check with 0 seconds
        /// passed; later calls add one physics step each. With a step of 0.02 s it takes about 750
        /// of them.
        /// </summary>
        private bool Moment()
        {
            var g = gun;
            if (step == 0)
            {
                bonus = g.gunParameterBonuses;
                var b = bonus;
                crit = b.criticalChanceBonusInTheMomentAfterUsingSpecialSkill;
                speed = b.percentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill;
                if (crit > 0f) { b._tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill += crit; g.UpdateBulletInfo(); }
                if (speed > 0f) { b._tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill += speed; g.ApplyTemporaryAttackSpeedMultiplier(); }
                passed = 0f;
                step = 1;
            }
            else if (step == 1) passed += Time.FixedDeltaTime;
            else return false;
            if (passed < 15f) { current = Wait.PhysicsStep; return true; }
            step = 2;
            current = null;
            // Tests that the gun is alive and active at this moment, not the arming flags. If it
            // is not, the raised totals stay in the record until that is reset.
            if (!g.SkillActive) return false;
            var s = bonus!;
            if (crit > 0f)
            {
                // The record is cleared in place by a reset, so a total may already be 0 when the
                // stack ends. Taking 20 from it would leave -20 and weaken the gun; the floor
                // keeps it at 0.
                s._tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill = MathF.Max(0f, s._tmpTotalCriticalChanceBonusInTheMomentAfterUsingSpecialSkill - crit);
                g.UpdateBulletInfo();
            }
            if (speed > 0f)
            {
                s._tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill = MathF.Max(0f, s._tmpPercentAtkSpeedBonusInTheMomentAfterUsingSpecialSkill - speed);
                g.ApplyTemporaryAttackSpeedMultiplier();
            }
            return false;
        }
    }

    /// <summary>
    /// Every frame: monsters on the play field within 4 units of the shooter raise the damage bonus per
    /// monster; the gun keeps these steps and starts them again each time the skill arms.
    /// </summary>
    private sealed class SurroundSteps : IEnumerator
    {
        private readonly IGunController gun;
        /// <summary>
        /// Set once the shooter is gone, so that further calls end at once until Restart.
        /// </summary>
        private bool done;

        public SurroundSteps(IGunController gun) { this.gun = gun; }

        public SurroundSteps Restart() { done = false; return this; }

        /// <summary>
        /// Null asks for no particular wait.
        /// </summary>
        public object? Current => null;

        public void Reset() => Restart();

        public bool MoveNext()
        {
            if (done) return false;
            var g = gun;
            var shooter = g.shooter;
            // Without a living shooter there is no centre to measure from, so the skill ends
            // itself, removes its bonus and frees the handle for a later arming.
            if (shooter == null || !shooter.IsAlive)
            {
                done = true;
                g._skillSurround = false;
                g.increaseParamenterWhenBeSurrounded = null;
                g.gunParameterBonuses._tmpTotalPercentDamageBonusWhenBeSurrounded = 0f;
                g.UpdateBulletInfo();
                return false;
            }
            int count = 0;
            // With no run, no container or no list the count stays 0, which takes the bonus off.
            var list = GamePlayManager.instance?.enemyContainer?.listEnemies;
            if (list != null)
            {
                var centre = shooter.Transform.Position;
                // Runs backwards because dead entries are removed on the way: RemoveAt shifts just
                // the later items, which have been visited already.
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    var e = list[i];
                    if (e == null || !e.IsAlive) { list.RemoveAt(i); continue; }
                    var p = e.Transform.Position;
                    var size = e.bodyCharInfo.sizeOnCamera;
                    bool inScene = !Data.Constant.IsOutOfSceneGamePlay(new System.Numerics.Vector2(p.X, p.Y) + e.bodyCharInfo.centerPos, size);
                    // Compares squared distances to avoid a square root: 16 is 4 squared, and a
                    // monster at exactly 4 units counts. The distance is taken between the two
                    // transforms, without the centre offset used for the scene test.
                    if (inScene && System.Numerics.Vector3.DistanceSquared(p, centre) <= 16f) count++;
                }
            }
            // The count is taken every time, but bullets are refreshed only when it changes. With
            // a bonus of 5, three monsters give 15, and one leaving brings it to 10.
            if (count != g._surroundCount)
            {
                g._surroundCount = count;
                g.gunParameterBonuses._tmpTotalPercentDamageBonusWhenBeSurrounded = g.gunParameterBonuses.percentDamageBonusWhenBeSurrounded * count;
                g.UpdateBulletInfo();
            }
            return true;
        }
    }
}
