using Zanqor.Game.Data;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.UI.Battle;
using Zanqor.Game.Waves;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Enemies;

public partial class EnemyController
{
    /// <summary>The part of the body that squashes on a hit (the object itself when none is set).</summary>
    public Transform? hitEffectTaker;
    public SpriteRenderer? bodyRenderer;
    /// <summary>Sprite names by role; the look is picked at installation.</summary>
    public string spritePopcorn = "virus_popcorn", spriteStrong = "virus_strong", spriteTanker = "virus_tanker", spriteBoss = "virus_boss";

    private const float SquashHalfTime = 1f / 30f;
    private bool moving;
    private bool checkingOnScreen;
    private float squashTime = -1f;
    private float sizeTweenTime = -1f;
    private float sizeTweenFrom, sizeTweenTo;
    private int dieStep;
    private bool waitingForChildren;
    private bool removed;
    private EnemyController? parentEnemy;
    // Made when the copy wakes (the level's copies are woken before its first wave), so that a split
    // in the middle of a run makes nothing.
    private Action<EnemyController>? childFinishedHandler;

    /// <summary>Kills counted by this monster's own death (for tests and the autoplay pilot).</summary>
    public bool IsDying => state == State.die;

    protected override void Awake()
    {
        bodyRenderer ??= GetComponentInChildren<SpriteRenderer>(true);
        InitBaseStatsIfNeeded();
        childFinishedHandler = OnChildFinished;
        CreateHitPointLabel();
    }

    // Every active monster hears size changes through one shared listener: a listener each would
    // rebuild the event's list on every spawn and removal.
    private static readonly List<EnemyController> sizeListeners = new(256);
    private static bool sizeHookInstalled;
    private int sizeListenerSlot = -1;

    protected override void OnEnable()
    {
        if (!sizeHookInstalled)
        {
            sizeHookInstalled = true;
            GamePlayManager.OnMonsterSizeChanged += OnMonsterSizeChangedAll;
        }
        if (sizeListenerSlot < 0)
        {
            sizeListenerSlot = sizeListeners.Count;
            sizeListeners.Add(this);
        }
        InitBaseStatsIfNeeded();
        if (isInstalled) ShowHitPoints(HitPointLabels.Current);
    }

    protected override void OnDisable()
    {
        HideHitPoints();
        int slot = sizeListenerSlot;
        if (slot < 0 || slot >= sizeListeners.Count || sizeListeners[slot] != this) return;
        var last = sizeListeners[^1];
        sizeListeners[slot] = last;
        last.sizeListenerSlot = slot;
        sizeListeners.RemoveAt(sizeListeners.Count - 1);
        sizeListenerSlot = -1;
    }

    private static void OnMonsterSizeChangedAll()
    {
        for (int i = sizeListeners.Count - 1; i >= 0; i--)
        {
            if (i >= sizeListeners.Count) continue;
            var e = sizeListeners[i];
            if (e.IsAlive && e.GameObject.ActiveInHierarchy) e.OnMonsterSizeChanged();
        }
    }

    /// <summary>Records the template's hit points and score once.</summary>
    public virtual void InitBaseStatsIfNeeded()
    {
        if (isInitedBaseStats) return;
        isInitedBaseStats = true;
        baseHp = hp;
        baseScore = score;
    }

    /// <summary>Prepares a pooled monster for a new life with the given hit points, size class and boss flag.</summary>
    public virtual void Install(int hp, int size, bool isBoss, int index)
    {
        canBeDamaged = false;
        this.size = size;
        this.isBoss = isBoss;
        isInstalled = true;
        atkLevel = 1;
        removed = false;
        dieStep = 0;
        waitingForChildren = false;
        parentEnemy = null;
        spawnedChildren.Clear();

        var cam = Constant.RectOfCamera();
        float x = Rng.Range(cam.XMin + 0.2f, cam.XMax - 0.2f);
        var gm = GamePlayManager.instance;
        if (gm != null && gm.testMonsterMoveFromBottom)
        {
            Transform.Position = new Vector3(x, cam.YMin - 2f, 0f);
            direction = new Vector3(Rng.Range(-1.5f, 1.5f), 1f, 0f);
        }
        else
        {
            Transform.Position = new Vector3(x, cam.YMax + 0.1f, 0f);
            direction = new Vector3(Rng.Range(-1.5f, 1.5f), -1f, 0f);
        }

        maxHp = this.hp = hp;

        originalMoveSpeed = moveSpeed;
        moveSpeed = originalMoveSpeed * Rng.Range(dataConfig.moveSpeedRangeMultiplier.X, dataConfig.moveSpeedRangeMultiplier.Y);
        speedMultiplierByEffect = speedMultiplierByHit = 1f;

        float s = Rng.Range(dataConfig.scaleRange.X, dataConfig.scaleRange.Y);
        if (isBoss) s *= 1.9f;
        else
        {
            switch (size)
            {
                case 3: s /= 1.69f; moveSpeed *= 1.6f; break;
                case 2: s /= 1.3f; moveSpeed *= 1.4f; break;
                case 1: break;
                default: s *= 1.3f; moveSpeed *= 1.1f; break;
            }
        }
        UpdateScale(s);
        ChooseLook();
        RefreshBodyColor();
        sortingGroup = isBoss ? 10 : size + 1;
        if (bodyRenderer != null) bodyRenderer.SortingOrder = sortingGroup;
        ComputeLevelMultipliers(gm?.waveManager?.level ?? 1);
        bodyColorController?.MatchOverlaysToBody();
        InstallPresentation();
        RefreshHitPointText();

        gm?.enemyContainer?.AddEnemy(this);
    }

    private void ChooseLook()
    {
        if (bodyRenderer == null) return;
        int levelMax = GamePlayManager.instance?.waveManager?.maxMonsterHp ?? 0;
        string name = isBoss ? spriteBoss
            : levelMax > 0 && maxHp >= 0.35f * levelMax && maxHp > 2 ? spriteTanker
            : maxHp > 1 ? spriteStrong
            : spritePopcorn;
        // A monster drawn per colour class keeps its kind's sprites; the role only sizes it.
        bool classSprites = bodyColorController != null && bodyColorController.bodyColorAndSpriteses.Count > 0;
        if (!classSprites)
        {
            bodyRenderer.SetSprite(name);
            bodyColorController?.MatchOverlaySprites();
        }
        // Every look is drawn at the body's size; the size class and the boss flag scale the object.
        float k = name == spriteBoss ? 1.25f : name == spriteTanker ? 1.15f : 1f;
        bodyRenderer.DrawSize = bodyCharInfo.bodySize * k;
    }

    /// <summary>Puts the monster into play.</summary>
    public virtual void Run()
    {
        GameObject.SetActive(true);
        state = State.attack;
        moving = true;
        checkingOnScreen = true;
    }

    public virtual void Retreat() => state = State.retreat;

    public void PauseMoving() => moving = false;

    public void ResumeMoving()
    {
        if (state == State.intro || state == State.attack) moving = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (squashTime >= 0f) StepSquash(dt);
        if (sizeTweenTime >= 0f) StepSizeTween(dt);
        if (dieStep > 0) { StepDeath(); return; }
        StepStatus(dt);
        if (moving && state != State.die) Move(dt);
        if (checkingOnScreen) CheckOnScreen();
        if (state == State.attack && isInstalled) UpdateKind(dt);
    }

    /// <summary>Each frame while in play: the kind's own behaviour (healing, slowing the mount, shedding, dashing).</summary>
    protected virtual void UpdateKind(float dt) { }

    /// <summary>Takes a freshly run monster as this one's child: it is counted until it finishes.</summary>
    protected void AdoptChild(EnemyController child)
    {
        child.parentEnemy = this;
        child.onFinished = childFinishedHandler ??= OnChildFinished;
        spawnedChildren.Add(child);
    }

    /// <summary>Changes the hit points quietly (no flash, no number, no kill): a shooter giving some to a child.</summary>
    public void LoseHp(float amount) => LoseHpQuietly(amount);

    protected void LoseHpQuietly(float amount)
    {
        hp = MathF.Max(0f, hp - amount);
        RefreshBodyColor();
    }

    private void CheckOnScreen()
    {
        var p = Transform.Position;
        var c = new Vector2(p.X + bodyCharInfo.centerPos.X, p.Y + bodyCharInfo.centerPos.Y);
        var box = bodyCharInfo.sizeOnCamera * Transform.LocalScale.Y;
        if (!Constant.IsOutOfSceneGamePlay(c, box))
        {
            canBeDamaged = true;
            checkingOnScreen = false;
        }
    }

    /// <summary>One movement step: drift along the direction, bounce off the sides, wrap from the bottom to the top.</summary>
    public void Move(float dt)
    {
        if (squashTime >= 0f || knockBackRunning) return;
        var d = direction;
        float len = d.Length();
        d = len <= 1e-5f ? Vector3.Zero : d / len;
        var step = d * (moveSpeed * speedMultiplierByHit * speedMultiplierByEffect * 1.2f * dt * GamePlayManager.MonsterSpeedMultiplier);
        var p = Transform.Position + step;

        float w = bodyCharInfo.sizeOnCamera.X * scale;
        float h = bodyCharInfo.sizeOnCamera.Y * scale;
        float left = p.X + bodyCharInfo.centerPos.X - w / 2f;
        float bottom = p.Y + bodyCharInfo.centerPos.Y - h / 2f;
        float right = left + w, top = bottom + h;
        var cam = Constant.RectOfCamera();

        if (left < cam.XMin) direction.X = MathF.Abs(direction.X);
        if (right > cam.XMax) direction.X = -MathF.Abs(direction.X);

        var gm = GamePlayManager.instance;
        if (gm != null && gm.testMonsterMoveFromBottom)
        {
            if (bottom < cam.YMin) direction.Y = MathF.Abs(direction.Y);
            if (bottom <= cam.YMax) Transform.Position = p;
            else WrapTo(new Vector3(p.X, cam.YMin - h / 2f, p.Z));
            return;
        }

        if (top > cam.YMax) direction.Y = -MathF.Abs(direction.Y);
        if (top >= cam.YMin) Transform.Position = p;
        else WrapTo(new Vector3(p.X, cam.YMax + h / 2f, p.Z));
    }

    private void WrapTo(Vector3 position)
    {
        Transform.Position = position;
        canBeDamaged = false;
        checkingOnScreen = true;
    }

    /// <summary>
    /// One hit of the given damage: ignored unless the monster is installed, in play and on screen.
    /// Returns false when the hit was ignored.
    /// </summary>
    public bool ApplyHit(float damage)
    {
        if (!CanTakeHit) return false;
        TakeDamage(damage);
        if (hp <= 0f) SetUpDie();
        if (squashTime < 0f) squashTime = 0f;
        return true;
    }

    /// <summary>Whether a hit would count now.</summary>
    public bool CanTakeHit => isInstalled && state != State.intro && state != State.die && canBeDamaged;

    /// <summary>Changes the hit points (a negative amount heals); they stay within 0 and the maximum. Returns true when this hit killed.</summary>
    public bool TakeDamage(float hpLost)
    {
        float before = hp;
        hp -= hpLost;
        bool killed = false;
        if (hp <= 0f)
        {
            hp = 0f;
            killed = before > 0f;
        }
        if (hp > maxHp) hp = maxHp;
        RefreshHitPointText();
        RefreshBodyColor();
        RefreshHealthBar();
        return killed;
    }

    /// <summary>The same as <see cref="TakeDamage(float)"/>, and the bullet is told when it killed.</summary>
    public virtual void TakeDamage(IBulletInfo? bulletInfo, float hpLost)
    {
        if (TakeDamage(hpLost)) bulletInfo?.KillEnemy(this);
    }

    private void RefreshBodyColor()
    {
        var wm = GamePlayManager.instance?.waveManager;
        var type = wm?.GetBodyColor(hp) ?? BodyColorType.Yellow;
        if (bodyColorController != null && bodyColorController.bodyColorAndSpriteses.Count > 0)
        {
            bodyColorController.ChangeBodyColor(type);
            return;
        }
        if (bodyRenderer != null) bodyRenderer.Color = BodyColors.Of(type);
    }

    private void StepSquash(float dt)
    {
        squashTime += dt;
        var t = hitEffectTaker ?? bodyRenderer?.Transform;
        float k;
        if (squashTime < SquashHalfTime) k = Mathx.Lerp(1f, 0.87f, squashTime / SquashHalfTime);
        else if (squashTime < 2f * SquashHalfTime) k = Mathx.Lerp(0.87f, 1f, (squashTime - SquashHalfTime) / SquashHalfTime);
        else { k = 1f; squashTime = -1f; }
        if (t != null && t != Transform) t.LocalScale = new Vector3(k, k, 1f);
    }

    private void OnMonsterSizeChanged()
    {
        sizeTweenFrom = Transform.LocalScale.X;
        sizeTweenTo = scale * GamePlayManager.MonsterSizeMultiplier;
        sizeTweenTime = 0f;
    }

    private void StepSizeTween(float dt)
    {
        sizeTweenTime += dt;
        float t = Mathx.Clamp01(sizeTweenTime / 0.3f);
        float s = Mathx.Lerp(sizeTweenFrom, sizeTweenTo, t);
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (t >= 1f) sizeTweenTime = -1f;
    }

    /// <summary>Sets the body scale of this life, times the class-wide size multiplier.</summary>
    public void UpdateScale(float scale)
    {
        this.scale = scale;
        float s = scale * GamePlayManager.MonsterSizeMultiplier;
        Transform.LocalScale = new Vector3(s, s, 1f);
        sizeTweenTime = -1f;
    }

    /// <summary>The death: children, the kill hook, the kill count; score and removal follow a frame later.</summary>
    public virtual void SetUpDie()
    {
        if (state == State.die || !isInstalled) return;
        var gm = GamePlayManager.instance;
        if (size < 3) SpawnChildren(gm);
        gm?.callbackManager.callbackMonsterDie?.Invoke(this);
        if (shakeCameraInfo.canShake && gm?.shakeController != null)
            gm.shakeController.SetUpShakeWorldPoint(shakeCameraInfo.timeShake,
                shakeCameraInfo.shakeIntensity * (size >= 3 ? 0.7f : Transform.LocalScale.Y), false);
        if (GameObject.ActiveInHierarchy && isInstalled && state != State.die)
        {
            state = State.die;
            moving = false;
            gm?.collectionInfo.AddKill(type);
            DoActionDie();
        }
    }

    /// <summary>The first template of the level's collection of this monster's kind (children are made from it).</summary>
    protected MonsterTemplate? TemplateOfMyKind()
    {
        var wm = GamePlayManager.instance?.waveManager;
        if (wm == null) return null;
        for (int i = 0; i < wm.monsterCollections.Count; i++)
            if (wm.monsterCollections[i].type == type) return wm.monsterCollections[i];
        return null;
    }

    private void SpawnChildren(GamePlayManager? gm)
    {
        var template = TemplateOfMyKind();
        if (template == null || gm == null) return;

        int lo = Math.Clamp(numberOfChildSpawnedWhenDie.x, 0, GameLimits.MaxChildrenPerDeath);
        int hi = Math.Clamp(numberOfChildSpawnedWhenDie.y, lo, GameLimits.MaxChildrenPerDeath);
        int count = Rng.Range(lo, hi + 1);
        if (count <= 0) return;
        float sliceWidth = 3f / count;
        var pos = Transform.Position;
        var mount = gm!.playerManager?.GetMount();
        float dirY = mount == null || pos.Y > mount.Transform.Position.Y ? 1f : -1f;
        int childHp = Math.Max(1, (int)MathF.Floor(maxHp * 0.5f));

        for (int i = 0; i < count; i++)
        {
            var go = GamePools.Spawn(Constant.poolNameMonster, template.prefab, pos, Transform.Rotation);
            var child = go.GetComponent<EnemyController>();
            if (child == null) { GamePools.Despawn(go); continue; }
            child.Install(childHp, size + 1, false, i);
            child.canBeDamaged = false;
            float sliceStart = -1.5f + i * sliceWidth;
            child.direction = new Vector3(Rng.Range(sliceStart, sliceStart + sliceWidth), dirY, 0f);
            child.UpdateScale(isBoss ? scale / 1.9f : scale / 1.3f);
            float bodyY = child.bodyCharInfo.bodySize.Y;
            if (isBoss)
            {
                var d = child.direction;
                float len = d.Length();
                var n = len <= 1e-5f ? Vector3.Zero : d / len;
                child.Transform.Position = pos + n * (child.scale * 0.5f * bodyY);
            }
            else
            {
                child.Transform.Position = pos + new Vector3(bodyY / 7f * Rng.Range(0.05f, 0.1f), bodyY / 7f * Rng.Range(0.2f, 0.4f), 0f);
            }
            child.Run();
            child.canBeDamaged = false;
            AdoptChild(child);
        }
    }

    private void OnChildFinished(EnemyController child)
    {
        // By reference (the list's own search makes a default comparer on its first use, in play).
        for (int i = 0; i < spawnedChildren.Count; i++)
            if (ReferenceEquals(spawnedChildren[i], child)) { spawnedChildren.RemoveAt(i); break; }
        if (waitingForChildren && spawnedChildren.Count == 0) Remove();
    }

    // The death pops come in a few variants each, by size: small, medium, big.
    private static readonly string[][] deathSounds =
    {
        DeathVariants(Audio.Synth.SoundLibrary.MonsterDieSmall),
        DeathVariants(Audio.Synth.SoundLibrary.MonsterDieMedium),
        DeathVariants(Audio.Synth.SoundLibrary.MonsterDieBig),
    };

    private static string[] DeathVariants(string name)
    {
        var names = new string[Audio.Synth.SoundLibrary.DeathVariants];
        for (int i = 0; i < names.Length; i++) names[i] = name + "_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>The death pop of a monster of this size class (the smallest pop for the smallest monsters).</summary>
    public static string DeathSound(int size, int variant)
    {
        var names = deathSounds[size >= 3 ? 0 : size == 2 ? 1 : 2];
        return names[Math.Clamp(variant, 0, names.Length - 1)];
    }

    /// <summary>The death's presentation: coins now; score, the death hook and removal next frame.</summary>
    public virtual void DoActionDie()
    {
        var gm = GamePlayManager.instance;
        Audio.AudioManager.PlaySound(Audio.DataAudioList.Instance.listAudioInGamePlay.RandomMonsterDie(size), 0.7f);
        if (size >= 3) gm?.DropCoins(Transform.Position, gm.IsCoinBonusActive ? 10 : 2);
        dieStep = 1;
    }

    private void StepDeath()
    {
        dieStep = 0;
        AddScoreBonus();
        var cb = callbackDie;
        callbackDie = null;
        cb?.Invoke();
        DestroyEnemy();
    }

    /// <summary>Pays the kill's score, more the closer it happened to the mount.</summary>
    public virtual void AddScoreBonus()
    {
        var gm = GamePlayManager.instance;
        if (gm == null || !CheckLogicGamePlay.CheckCanAddScoreBonus(gm)) return;
        gm.collectionInfo.score += CheckDistanceToMount(false, Transform.Position) * score;
    }

    /// <summary>The score factor of a kill at this position: 4 right by the mount down to 1 far away; 0 with no mount.</summary>
    public int CheckDistanceToMount(bool isBoss, Vector3 posEnemy)
    {
        var mount = GamePlayManager.instance?.playerManager?.GetMount();
        if (mount == null) return 0;
        if (isBoss) return 1;
        float s = Vector2.DistanceSquared(mount.Transform.Position.XY(), posEnemy.XY());
        if (s <= 1.5625f) return 4;
        if (s <= 6.25f) return 3;
        if (s <= 25f) return 2;
        return 1;
    }

    /// <summary>Leaves the play field: at once, or once the last living child is gone.</summary>
    public virtual void DestroyEnemy()
    {
        if (spawnedChildren.Count == 0) { Remove(); return; }
        if (bodyRenderer != null) bodyRenderer.Color = Color.White;
        bodyColorController?.ResetFlashColor();
        waitingForChildren = true;
        GamePlayManager.instance?.enemyContainer?.RemoveEnemy(this);
        GameObject.SetActive(false);
    }

    private void Remove()
    {
        if (removed) return;
        removed = true;
        waitingForChildren = false;
        var finished = onFinished;
        onFinished = null;
        finished?.Invoke(this);
        RaiseWaveFinished();
        var gm = GamePlayManager.instance;
        if (gm?.enemyContainer != null) gm.enemyContainer.RemoveEnemy(this);
        else ResetData();
        gm?.callbackManager.callbackDestroyEnemy?.Invoke(this);
        parentEnemy = null;
        GamePools.Despawn(GameObject);
    }

    /// <summary>Returns the monster to its pooled state.</summary>
    public virtual void ResetData()
    {
        StopAllRoutines();
        ResetStatus();
        ResetPresentation();
        ClearAuras();
        if (bodyRenderer != null) bodyRenderer.Color = Color.White;
        HideHitPoints();
        state = State.none;
        isInstalled = false;
        canBeDamaged = false;
        _sizeEffectDependOnBodySize = Vector3.Zero;
        moveSpeed = originalMoveSpeed > 0f ? originalMoveSpeed : moveSpeed;
        callbackDie = null;
        moving = false;
        checkingOnScreen = false;
        squashTime = -1f;
        sizeTweenTime = -1f;
        dieStep = 0;
        speedMultiplierByEffect = speedMultiplierByHit = 1f;
    }
}

/// <summary>The tint of each body colour.</summary>
public static class BodyColors
{
    public static Color Of(BodyColorType type) => type switch
    {
        BodyColorType.Red => new Color(1f, 0.35f, 0.35f, 1f),
        BodyColorType.Pink => new Color(1f, 0.55f, 0.8f, 1f),
        BodyColorType.Purple => new Color(0.75f, 0.5f, 1f, 1f),
        BodyColorType.DarkBlue => new Color(0.45f, 0.55f, 1f, 1f),
        BodyColorType.LightBlue => new Color(0.5f, 0.9f, 1f, 1f),
        BodyColorType.Green => new Color(0.55f, 1f, 0.55f, 1f),
        _ => new Color(1f, 0.95f, 0.45f, 1f),
    };
}
