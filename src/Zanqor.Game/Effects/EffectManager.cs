using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;

namespace Zanqor.Game.Effects;

/// <summary>
/// The one way to show a pooled visual effect: hit sparks, pick-up and heal flashes, monster death
/// blasts, the floating damage numbers and the push of a death on the background grid.
/// </summary>
public class EffectManager : Behaviour
{
    /// <summary>The damage number template (pool "FloatingText").</summary>
    public Prefab? floatingTextPrefab;
    /// <summary>Death blasts; one is picked at random per death.</summary>
    public readonly List<Prefab> monsterExplosionPrefabs = new();
    /// <summary>Grid push strength per unit of monster scale.</summary>
    public float m_ForceScale = 1.2f;
    /// <summary>Grid push radius per unit of monster scale.</summary>
    public float m_Radius = 1.1f;
    public ParticleSystem? rippleEffect;
    public Color m_Color = Color.White;
    /// <summary>Damage numbers are shown only when true (the remote setting "ShowDamageText").</summary>
    public bool showFloatingText = true;
    /// <summary>Where the floating numbers are placed (the battle canvas); none puts them at the root.</summary>
    public Transform? floatingTextParent;
    /// <summary>The background lattice, if the scene has one.</summary>
    public BackgroundGrid? grid;

    /// <summary>The spark where a bullet hits a monster.</summary>
    public Prefab? hitEffectPrefab;
    /// <summary>
    /// Copies built before play, which are also the most that show at once: blasts (each kind; the
    /// densest level-100 field keeps about 130 up), hit sparks and numbers (the densest fields keep
    /// well over a hundred numbers up), other effects.
    /// </summary>
    public int preloadBlasts = 150, preloadHits = 90, preloadNumbers = 180, preloadOther = 4;
    /// <summary>The healers' flash and how many copies of it are built ahead (also the most shown at once).</summary>
    public Prefab? healFlashPrefab;
    public int preloadHeals = 60;
    /// <summary>Other effect templates to build ahead (pick-up flashes, the craft's effects).</summary>
    public readonly List<Prefab> preloadEffects = new();

    /// <summary>Effects shown (for the checks and the benchmark).</summary>
    public int effectsCreated, floatingTextsShown, gridPushes;

    private bool missingLogged;

    public static EffectManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        grid ??= BackgroundGrid.Instance;
        showFloatingText = FirebaseInit.ShowDamageText;
        if (showFloatingText) DamageTexts.WarmUp();
        ListenToDeaths();
        for (int i = 0; i < monsterExplosionPrefabs.Count; i++) Prewarm(Constant.poolNameEffect, monsterExplosionPrefabs[i], preloadBlasts);
        Prewarm(Constant.poolNameEffect, hitEffectPrefab, preloadHits);
        Prewarm(Constant.poolNameFloatingText, floatingTextPrefab, preloadNumbers);
        // The numbers show under the battle canvas: room there for all of them at once.
        floatingTextParent?.EnsureChildCapacity(floatingTextParent.ChildCount + preloadNumbers);
        for (int i = 0; i < preloadEffects.Count; i++) Prewarm(Constant.poolNameEffect, preloadEffects[i], preloadOther);
        Prewarm(Constant.poolNameEffect, healFlashPrefab, preloadHeals);
    }

    /// <summary>
    /// A healer's flash on the monster it mends, following it; left out while every copy built ahead is
    /// on screen (a crowd of healers mends many at once; one flash fewer is not missed).
    /// </summary>
    public EffectController? CreateHealFlash(Prefab? prefab, EnemyController target)
    {
        if (prefab == null || target == null) return null;
        if (AllOut(Constant.poolNameEffect, prefab, prefab == healFlashPrefab ? preloadHeals : preloadOther)) return null;
        var p = target.Transform.Position;
        var fx = CreateEffect(prefab, new Vector2(p.X, p.Y), true, 1f);
        fx?.SetFollow(target.GameObject, Vector2.Zero);
        return fx;
    }

    private static void Prewarm(string pool, Prefab? prefab, int count)
    {
        if (prefab != null && count > 0 && !GamePools.Contains(pool, prefab)) GamePools.Prewarm(pool, prefab, count);
    }

    private Action<EnemyController>? _onMonsterDie;
    private bool listening;

    /// <summary>
    /// Starts listening to the monsters' deaths, once. The item manager asks for it before it listens
    /// itself, so a death's blast always comes before its drop, whichever manager starts first.
    /// </summary>
    public void ListenToDeaths()
    {
        var gm = GamePlayManager.instance;
        if (listening || gm == null) return;
        _onMonsterDie ??= OnMonsterDie;
        gm.callbackManager.callbackMonsterDie += _onMonsterDie;
        listening = true;
    }

    /// <summary>A bullet hit a monster: the spark where it hit and the damage number over the monster.</summary>
    public void OnMonsterHit(EnemyController enemy, float damage, Vector3 posOfHit)
    {
        if (enemy == null) return;
        if (hitEffectPrefab != null && !AllOut(Constant.poolNameEffect, hitEffectPrefab, preloadHits))
            CreateEffect(hitEffectPrefab, new Vector2(posOfHit.X, posOfHit.Y), false, 1f);
        CreateDamageNumber(enemy.Transform.Position, damage);
    }

    // Sparks and numbers come by the hundred a second: once every copy built ahead is on screen, one
    // more is not missed, and leaving it out keeps the pool from building copies in the middle of play.
    private static bool AllOut(string poolName, Prefab prefab, int builtAhead)
    {
        if (builtAhead <= 0) return false;
        var pool = GameEngine.Current.Pools[poolName];
        if (!pool.ContainsPrefab(prefab)) return false;
        var copies = pool.GetPrefabPool(prefab);
        return copies.IdleCount == 0 && copies.TotalCount >= builtAhead;
    }

    /// <summary>A monster died: its blast in its colour, and the push on the grid.</summary>
    public void OnMonsterDie(EnemyController enemy)
    {
        if (enemy == null) return;
        var p = enemy.Transform.Position;
        float s = enemy.Transform.LocalScale.Y;
        var color = enemy.bodyRenderer != null ? enemy.bodyRenderer.Color : Color.White;
        CreateMonsterExplosionEffect(new Vector2(p.X, p.Y), s, color.WithAlpha(1f));
        AddGridEffect(p, s);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Shows an effect from the "Effects" pool at the point with the given scale. A missing template
    /// shows nothing (logged once). The controller is handed back only when asked for.
    /// </summary>
    public EffectController? CreateEffect(Prefab? effectPrefab, Vector2 pos, bool getBehaviour, float scale)
    {
        if (effectPrefab == null)
        {
            if (!missingLogged)
            {
                missingLogged = true;
                Log.Warning("An effect was asked for without a template; nothing is shown (further misses are not logged).");
            }
            return null;
        }
        var go = GamePools.Spawn(Constant.poolNameEffect, effectPrefab, new Vector3(pos.X, pos.Y, 0f), Quaternion.Identity);
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        effectsCreated++;
        return getBehaviour ? go.GetComponent<EffectController>() : null;
    }

    /// <summary>The same, with the effect's particles and sprites tinted.</summary>
    public EffectController? CreateEffect(Prefab? effectPrefab, Vector2 pos, float scale, Color tint)
    {
        var e = CreateEffect(effectPrefab, pos, true, scale);
        if (e is EffectTint tinted) tinted.SetTint(tint);
        return e;
    }

    /// <summary>A damage number rising from the point (only while damage numbers are on).</summary>
    public void CreateFloatingText(Vector3 pos, string content, float fontSize, float fadeTime, Vector2 delta)
    {
        if (!showFloatingText || floatingTextPrefab == null) return;
        var go = GamePools.Spawn(Constant.poolNameFloatingText, floatingTextPrefab, pos, Quaternion.Identity, floatingTextParent);
        go.Transform.Position = pos;
        var text = go.GetComponent<UI.Battle.MyFloatingText>();
        if (text == null) { GamePools.Despawn(go); return; }
        text.Show(content, fontSize, fadeTime, delta);
        floatingTextsShown++;
    }

    /// <summary>A monster's damage number: the damage rounded half to even, font 3.5, 0.75 s, a small random shift and rise.</summary>
    public void CreateDamageNumber(Vector3 pos, float damage)
    {
        if (!showFloatingText || floatingTextPrefab == null || !(damage > 0f)) return;
        if (AllOut(Constant.poolNameFloatingText, floatingTextPrefab, preloadNumbers)) return;
        var content = DamageTexts.Of(damage);
        CreateFloatingText(pos, content, 3.5f, 0.75f, new Vector2(Rng.Range(-0.2f, 0.2f), Rng.Range(0.3f, 0.5f)));
    }

    /// <summary>Pushes the background grid where a monster died, harder and wider for a bigger monster.</summary>
    public void AddGridEffect(Vector3 position, float monsterScale)
    {
        var g = grid ??= BackgroundGrid.Instance;
        if (g == null) return;
        g.ApplyExplosiveForce(m_ForceScale * monsterScale, position, m_Radius * monsterScale, m_Color, false);
        gridPushes++;
    }

    /// <summary>One of the death blasts at the point.</summary>
    public void CreateMonsterExplosionEffect(Vector2 pos, float scale)
    {
        if (monsterExplosionPrefabs.Count == 0) { CreateEffect(null, pos, false, scale); return; }
        int blast = PickBlast();
        if (blast >= 0) CreateEffect(monsterExplosionPrefabs[blast], pos, false, scale);
    }

    // One blast kind at random; one whose copies built ahead are all on screen gives way to the next
    // kind that has one left, and with every copy of every kind out the blast is left out (a field
    // dying that fast is all blasts already), so the pool never builds copies in the middle of play.
    private int PickBlast()
    {
        int n = monsterExplosionPrefabs.Count;
        int first = Rng.Range(0, n);
        for (int k = 0; k < n; k++)
        {
            int i = (first + k) % n;
            var p = monsterExplosionPrefabs[i];
            if (p == null || !AllOut(Constant.poolNameEffect, p, preloadBlasts)) return i;
        }
        return -1;
    }

    /// <summary>A death blast in the monster's colour.</summary>
    public void CreateMonsterExplosionEffect(Vector2 pos, float scale, Color color)
    {
        if (monsterExplosionPrefabs.Count == 0) { CreateEffect(null, pos, false, scale); return; }
        int blast = PickBlast();
        if (blast >= 0) CreateEffect(monsterExplosionPrefabs[blast], pos, scale, color);
    }
}

/// <summary>
/// The texts of damage numbers: whole numbers, rounded half to even. Every text made is kept (up to
/// a few thousand), so the numbers of a run are written once and shown again without garbage.
/// </summary>
public static class DamageTexts
{
    private const int Cached = 1024;
    private const int MaxKept = 8192;
    private static readonly string?[] small = new string?[Cached];
    private static readonly Dictionary<long, string> kept = new();

    /// <summary>Writes the common numbers ahead, so the first hits of a run make no garbage either.</summary>
    public static void WarmUp()
    {
        for (int i = 0; i < Cached; i++) small[i] ??= i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Of(float damage)
    {
        double r = Math.Round((double)damage, MidpointRounding.ToEven);
        if (double.IsNaN(r) || r < 0) r = 0;
        if (r < Cached)
        {
            int i = (int)r;
            return small[i] ??= i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        long n = r >= long.MaxValue ? long.MaxValue : (long)r;
        if (kept.TryGetValue(n, out var s)) return s;
        s = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (kept.Count < MaxKept) kept[n] = s;
        return s;
    }
}
