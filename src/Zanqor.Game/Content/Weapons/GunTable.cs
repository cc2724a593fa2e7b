using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Explosions;
using Zanqor.Game.Services;
using Zanqor.Game.Util;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>
/// One gun template of "guns.json": a firing pattern, a bullet and the pattern's numbers. A template
/// with an unknown pattern, an unknown bullet or a negative count is kept but silent: the gun it
/// builds never fires, and the problem was reported by file and entry when the table was read.
/// </summary>
public sealed class GunTemplate
{
    public string name = "";
    public string pattern = "normal";
    public string bullet = "enemy";
    public float attackSpeed = 1f, damage = 1f, speed = 5f, range = 12f;
    public int bulletsPerWave = 1, wavesPerShot = 1, shots = -1;
    public float waveDelay, spacing = 0.3f, degree = 15f, angle = 90f, start;
    public bool aim;
    /// <summary>Why the gun does not fire; null for a good template.</summary>
    public string? problem;

    public bool IsSilent => problem != null;

    /// <summary>The bullet (or explosion) template of a bullet name; null for an unknown name.</summary>
    public static Prefab? BulletOf(string name, bool ofEnemy) => name switch
    {
        "basic" => WeaponTemplates.Bullet("bullet_basic", ofEnemy: ofEnemy),
        "red" => WeaponTemplates.Bullet("bullet_red", 0.16f, 0.34f, ofEnemy),
        "enemy" => WeaponTemplates.Bullet("enemy_bullet", 0.22f, 0.22f, ofEnemy),
        "big" => WeaponTemplates.Bullet("bullet_big", 0.36f, 0.36f, ofEnemy),
        "homing" => WeaponTemplates.HomingBullet(ofEnemy),
        "spray" => WeaponTemplates.SprayBullet(ofEnemy: ofEnemy),
        "blast" => ExplosionTemplates.Blast(),
        "zone" => ExplosionTemplates.Zone(),
        _ => null,
    };

    public static readonly string[] Patterns =
        { "normal", "randomRange", "bigBullet", "sweep", "spiral", "fan", "fanJitter", "randomFan", "pursue", "odds", "spray", "launcher" };

    /// <summary>
    /// Builds the gun on a new child of <paramref name="parent"/> (not yet installed). A silent
    /// template builds a gun with no fire rate, so it never fires.
    /// </summary>
    public IGunController Build(Transform parent, bool ofEnemy, ITargetFinder? finder = null)
    {
        var go = new GameObject("Gun " + name, parent);
        IGunController gun = (IsSilent ? "normal" : pattern) switch
        {
            "randomRange" => Configure(go.AddComponent<GunNormalRandomRangeController>(), g => g.rangeShotRandom = new RandomValue(range * 0.5f, range)),
            "bigBullet" => BigBullet(go, ofEnemy),
            "sweep" => Configure(go.AddComponent<GunNormalAutoRotateController>(), g => { g.angleZ = angle; g.degreeStart = start; g.numBulletInARound = Math.Max(bulletsPerWave, 1); g.shotChangeStyleRotate = true; }),
            "spiral" => Configure(go.AddComponent<GunSpiralController>(), g => { g.angleZ = angle; g.degreeStart = start; g.shotChangeStyleRotate = true; }),
            "fan" => Configure(go.AddComponent<GunSpreadController>(), g => g.dDegree = degree),
            "fanJitter" => Configure(go.AddComponent<GunSpreadType02Controller>(), g => g.dDegree = degree),
            "randomFan" => Configure(go.AddComponent<GunSpreadRandomController>(), g =>
            {
                g.randomBullet = new RandomValue(Math.Max(1, bulletsPerWave - 1), bulletsPerWave);
                g.randomDegree = new RandomValue(start - angle * 0.5f, start + angle * 0.5f);
                g.randomSpeed = new RandomValue(speed * 0.7f, speed * 1.2f);
            }),
            "pursue" => Configure(go.AddComponent<GunPursueController>(), g => { g.dxPos = spacing; g.shotWithoutTarget = true; }),
            "odds" => Odds(go),
            "spray" => Spray(go),
            "launcher" => Configure(go.AddComponent<ExplosionLauncherController>(), g => g.explodeAtTarget = aim),
            _ => Configure(go.AddComponent<GunNormalController>(), g => g.dxPos = spacing),
        };
        gun.isGunOfEnemy = ofEnemy;
        gun.gunValueDetail.bulletPrefab = IsSilent ? null : BulletOf(bullet, ofEnemy);
        gun.gunValueDetail.damage = damage;
        gun.gunValueDetail.atkSpeed = IsSilent ? 0f : attackSpeed;
        if (gun is GunController gc)
        {
            gc.speedOfBullet = speed;
            gc.rangeShot = range;
            gc.numerOfBulletPerWave = bulletsPerWave;
            gc.numWavePerShot = wavesPerShot;
            gc.numberOfShot = shots;
            gc.timeDelayForEachWave = waveDelay;
            gc.rotateToTargetBeforeShot = aim && pattern != "launcher";
            gc.findTargetController = finder;
            gc.shotSound = ofEnemy ? null : Audio.Synth.SoundLibrary.Shot;
        }
        return gun;
    }

    private static T Configure<T>(T gun, Action<T> set) where T : IGunController { set(gun); return gun; }

    private IGunController BigBullet(GameObject go, bool ofEnemy)
    {
        var gun = go.AddComponent<GunNormalSometimeShootBigBulletController>();
        gun.dxPos = spacing;
        gun.shootBigBulletAt = 3;
        var big = new GameObject("BigBullet", go.Transform).AddComponent<GunNormalController>();
        big.gunValueDetail.bulletPrefab = BulletOf("big", ofEnemy);
        big.gunValueDetail.damage = damage * 3f;
        big.speedOfBullet = speed * 0.8f;
        big.isGunOfEnemy = ofEnemy;
        gun.gunWithBigBullet = big;
        return gun;
    }

    private IGunController Odds(GameObject go)
    {
        var gun = go.AddComponent<OddsGunNormalController>();
        int n = Math.Clamp(bulletsPerWave, 1, 8);
        for (int i = 0; i < n; i++)
        {
            var m = new GameObject("Muzzle" + i, go.Transform).AddComponent<GunNormalController>();
            m.Transform.LocalPosition = new Vector3((i - (n - 1) / 2f) * spacing, 0f, 0f);
            gun.gunControllers.Add(m);
        }
        return gun;
    }

    private IGunController Spray(GameObject go)
    {
        var gun = go.AddComponent<SprayGunController>();
        gun.rangeSpray = range;
        gun.timeSpray = 1f;
        gun.timePerHit = 0.1f;
        return gun;
    }
}

/// <summary>
/// The gun templates of "assets/tables/guns.json", by name, read entry by entry: a bad entry is
/// reported by file and entry and leaves that gun silent, the rest load as written.
/// </summary>
public static class GunTable
{
    public const string FileName = "guns.json";
    private static Dictionary<string, GunTemplate>? loaded;
    private static string? loadedFrom;
    private static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The templates of the game's table (read once per assets folder); empty when there is no table.</summary>
    public static IReadOnlyDictionary<string, GunTemplate> Current
    {
        get
        {
            var dir = GameBootstrap.AssetsDirectory;
            if (loaded != null && string.Equals(loadedFrom, dir, StringComparison.Ordinal)) return loaded;
            loadedFrom = dir;
            lock (reportedMissing) reportedMissing.Clear();
            string? text = null;
            if (dir != null)
            {
                try { text = File.ReadAllText(Path.Combine(dir, GameTables.Folder, FileName)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"The table '{FileName}' could not be read: {GameLog.Clip(e.Message, 200)}");
                }
            }
            loaded = text != null ? Read(text) : new Dictionary<string, GunTemplate>(StringComparer.Ordinal);
            return loaded;
        }
    }

    /// <summary>A template by name; null when the table has none of that name.</summary>
    public static GunTemplate? Get(string name) => Current.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// Builds the gun of the named entry on a new child of <paramref name="parent"/> (not yet installed).
    /// A name the table lacks is reported once under the file name and builds a silent gun, as a bad
    /// entry does: the carrier plays on without firing.
    /// </summary>
    public static IGunController BuildNamed(string name, Transform parent, bool ofEnemy, ITargetFinder? finder = null)
    {
        var template = Get(name);
        if (template == null)
        {
            bool first;
            lock (reportedMissing) first = reportedMissing.Add(name);
            if (first) Log.Error($"{FileName}: no gun named '{GameLog.Clip(name)}'; that gun stays silent.");
            template = new GunTemplate { name = name, problem = "not in the table" };
        }
        return template.Build(parent, ofEnemy, finder);
    }

    /// <summary>Reads a table's text; every problem is logged under the file name and the entry.</summary>
    public static Dictionary<string, GunTemplate> Read(string text, string file = FileName)
    {
        var result = new Dictionary<string, GunTemplate>(StringComparer.Ordinal);
        using var log = GameLog.Batch(file);
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }); }
        catch (JsonException e)
        {
            log.Error("parse", $"{file}: not readable ({GameLog.Clip(e.Message, 120)}); no gun templates.");
            return result;
        }
        if (root is not JsonArray list)
        {
            log.Error("shape", $"{file}: not a list of gun templates; no gun templates.");
            return result;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var t = ReadEntry(list[i], i, out string? skip);
            if (t == null) { log.Error("entry", $"{file}: entry {i}: {skip}; skipped."); continue; }
            if (t.problem != null) log.Error("silent", $"{file}: entry {i} ('{GameLog.Clip(t.name)}'): {t.problem}; that gun stays silent.");
            if (!result.TryAdd(t.name, t)) log.Warning("duplicate", $"{file}: entry {i}: a second gun named '{GameLog.Clip(t.name)}'; the first is kept.");
        }
        return result;
    }

    private static GunTemplate? ReadEntry(JsonNode? node, int index, out string? skip)
    {
        skip = null;
        if (node is not JsonObject o) { skip = "not an object"; return null; }
        if (!Text(o, "name", out var name) || string.IsNullOrWhiteSpace(name)) { skip = "no name"; return null; }
        var t = new GunTemplate { name = name! };
        var problems = new List<string>();
        if (Text(o, "pattern", out var pattern)) t.pattern = pattern!;
        if (Array.IndexOf(GunTemplate.Patterns, t.pattern) < 0) problems.Add($"unknown pattern '{GameLog.Clip(t.pattern)}'");
        if (Text(o, "bullet", out var bullet)) t.bullet = bullet!;
        if (GunTemplate.BulletOf(t.bullet, true) == null) problems.Add($"no bullet template '{GameLog.Clip(t.bullet)}'");
        Number(o, "attackSpeed", ref t.attackSpeed, problems);
        Number(o, "damage", ref t.damage, problems);
        Number(o, "speed", ref t.speed, problems);
        Number(o, "range", ref t.range, problems);
        Number(o, "waveDelay", ref t.waveDelay, problems);
        Number(o, "spacing", ref t.spacing, problems);
        Number(o, "degree", ref t.degree, problems);
        Number(o, "angle", ref t.angle, problems);
        Number(o, "start", ref t.start, problems);
        Count(o, "bulletsPerWave", ref t.bulletsPerWave, problems, allowUnlimited: false);
        Count(o, "wavesPerShot", ref t.wavesPerShot, problems, allowUnlimited: false);
        Count(o, "shots", ref t.shots, problems, allowUnlimited: true);
        if (o["aim"] is JsonValue av && av.TryGetValue<bool>(out var aim)) t.aim = aim;
        if (t.attackSpeed < 0f) problems.Add("a negative attack speed");
        if (t.waveDelay < 0f) problems.Add("a negative wave delay");
        if (problems.Count > 0) t.problem = string.Join(", ", problems);
        return t;
    }

    private static bool Text(JsonObject o, string key, out string? value)
    {
        value = null;
        return o[key] is JsonValue v && v.TryGetValue(out value);
    }

    private static void Number(JsonObject o, string key, ref float value, List<string> problems)
    {
        var n = o[key];
        if (n == null) return;
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e7) value = (float)d;
        else problems.Add($"{key} is not a number");
    }

    private static void Count(JsonObject o, string key, ref int value, List<string> problems, bool allowUnlimited)
    {
        var n = o[key];
        if (n == null) return;
        if (n is not JsonValue v || !v.TryGetValue<int>(out var c)) { problems.Add($"{key} is not a whole number"); return; }
        // -1 means "no limit" for the shot count only; any other negative count is a mistake.
        if (c < 0 && !(allowUnlimited && c == -1)) { problems.Add($"a negative {key} ({c})"); return; }
        value = allowUnlimited ? c : Math.Min(c, Core.GameLimits.MaxBulletsPerWave);
    }

    /// <summary>Forgets the table read (tests, another assets folder).</summary>
    public static void ResetForTests()
    {
        loaded = null;
        loadedFrom = null;
        lock (reportedMissing) reportedMissing.Clear();
    }
}
