/*
 * Turns a DataManager into save text with Write and back with Read, using hand-written code for
 * each member. Write builds the text in one pass through small helpers that each append a name and
 * a value, or a value alone. Read opens a log batch, parses the whole text, then hands each known
 * member to a typed reader. A reader either stores the value or calls Misfit and leaves the
 * default in place, so one bad member does not cost the rest of the record. Names are spelled out
 * separately on both sides, so a new or renamed field has to be changed in both.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;

namespace Zanqor.Game.Data;

/// <summary>
/// The player record as the save file's JSON text: compact, members in the record's field order,
/// enumerations as numbers, floats always with a decimal point, dates as "MM/dd/yyyy HH:mm:ss"
/// (local time), fields that live only for one run left out.
/// Reading starts from fresh records, so a member missing from the file keeps its default; unknown
/// members are skipped; a member whose value does not fit its field keeps its default and is logged.
/// </summary>
public static class SaveFileJson
{
    /// <summary>
    /// Used for both writing and exact parsing. It holds whole seconds, so fractions are lost on
    /// saving. It is combined with the invariant culture, because "/" and ":" in a format string
    /// otherwise become the current culture's separators.
    /// </summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";
    /// <summary>
    /// A breach of these options makes the parse throw, which fails the whole read and not just one
    /// member. The deepest path written is five levels (record, mountData, mounts, one mount, its
    /// upgrade), well under 32, but nesting inside an unknown member counts too.
    /// </summary>
    private static readonly JsonDocumentOptions parseOptions = new() { MaxDepth = 32, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    // ---- writing ----

    public static string Write(DataManager d)
    {
        // Commas are placed by hand: each member up to killRecords is followed by one, and the
        // optional last member brings its own. Keep that balance when adding a member, since the
        // parser rejects a trailing comma.
        var sb = new StringBuilder(1024);
        sb.Append('{');
        Float(sb, "musicVolume", d.musicVolume); sb.Append(',');
        Float(sb, "soundVolume", d.soundVolume); sb.Append(',');
        Bool(sb, "shakeCamera", d.shakeCamera); sb.Append(',');
        Int(sb, "gold", d.gold); sb.Append(',');
        Int(sb, "diamond", d.diamond); sb.Append(',');
        Int(sb, "mapLevel", d.mapLevel); sb.Append(',');
        Int(sb, "numberOfGamePlayed", d.numberOfGamePlayed); sb.Append(',');
        Bool(sb, "shouldShowAdsOnDiamondReward", d.shouldShowAdsOnDiamondReward); sb.Append(',');
        Bool(sb, "isFirstTimeShowHomePanel", d.isFirstTimeShowHomePanel); sb.Append(',');
        Bool(sb, "didShowTutorialUpgrade", d.didShowTutorialUpgrade); sb.Append(',');
        Bool(sb, "didShowTutorialNewMount", d.didShowTutorialNewMount); sb.Append(',');
        // Upgrade appends only a value, so the name must be written first. The same helper then
        // serves these four members and the two inside each mount.
        Key(sb, "fireRateUpgradeData"); Upgrade(sb, d.fireRateUpgradeData); sb.Append(',');
        Key(sb, "firePowerUpgradeData"); Upgrade(sb, d.firePowerUpgradeData); sb.Append(',');
        Key(sb, "coinValueUpgradeData"); Upgrade(sb, d.coinValueUpgradeData); sb.Append(',');
        Key(sb, "idleCoinUpgradeData"); Upgrade(sb, d.idleCoinUpgradeData); sb.Append(',');
        Key(sb, "idleCoinData");
        // A null object is written as an explicit null, which the reader turns back into null.
        // Leaving the member out would instead give the fresh record's default on the next load.
        if (d.idleCoinData == null) sb.Append("null");
        else
        {
            sb.Append('{');
            Date(sb, "lastIncreaseCoinTime", d.idleCoinData.lastIncreaseCoinTime); sb.Append(',');
            Int(sb, "coin", d.idleCoinData.coin);
            sb.Append('}');
        }
        sb.Append(',');
        Key(sb, "staminaInfo");
        if (d.staminaInfo == null) sb.Append("null");
        else
        {
            sb.Append('{');
            Int(sb, "stamina", d.staminaInfo.stamina); sb.Append(',');
            Date(sb, "nextStaminaTime", d.staminaInfo.NextStaminaTimeRaw);
            sb.Append('}');
        }
        sb.Append(',');
        Key(sb, "mountData");
        if (d.mountData == null) sb.Append("null");
        else
        {
            sb.Append('{');
            Int(sb, "selectedMountType", (int)d.mountData.selectedMountType); sb.Append(',');
            Key(sb, "mounts");
            if (d.mountData.mounts == null) sb.Append("null");
            else
            {
                sb.Append('[');
                for (int i = 0; i < d.mountData.mounts.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    var m = d.mountData.mounts[i];
                    // The separator is already written at this point, so a null entry still takes
                    // its place in the array and later mounts keep their index.
                    if (m == null) { sb.Append("null"); continue; }
                    sb.Append('{');
                    Int(sb, "mountType", (int)m.mountType); sb.Append(',');
                    Key(sb, "firePowerUpgradeData"); Upgrade(sb, m.firePowerUpgradeData); sb.Append(',');
                    Key(sb, "strengthUpgradeData"); Upgrade(sb, m.strengthUpgradeData); sb.Append(',');
                    Bool(sb, "hasSeenByUser", m.hasSeenByUser);
                    sb.Append('}');
                }
                sb.Append(']');
            }
            sb.Append('}');
        }
        sb.Append(',');
        Key(sb, "killRecords");
        if (d.killRecords == null) sb.Append("null");
        else
        {
            sb.Append('[');
            for (int i = 0; i < d.killRecords.Count; i++)
            {
                if (i > 0) sb.Append(',');
                var k = d.killRecords[i];
                if (k == null) { sb.Append("null"); continue; }
                sb.Append('{');
                Int(sb, "type", (int)k.type); sb.Append(',');
                Int(sb, "level", k.level); sb.Append(',');
                Int(sb, "kills", k.kills);
                sb.Append('}');
            }
            sb.Append(']');
        }
        // Written only when there is something to list, so a null and an empty collection produce
        // the same text. The comma comes first here because killRecords ends without one.
        if (d.grantedPurchases is { Count: > 0 } granted)
        {
            sb.Append(',');
            Key(sb, "grantedPurchases");
            // These strings are data and may hold quotes or backslashes, so the serializer does
            // the escaping that the plain appends elsewhere do not.
            sb.Append(JsonSerializer.Serialize(granted));
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// The name is not escaped, so pass only plain literals without quotes, backslashes or control
    /// characters.
    /// </summary>
    private static void Key(StringBuilder sb, string name) => sb.Append('"').Append(name).Append("\":");
    private static void Bool(StringBuilder sb, string name, bool v) { Key(sb, name); sb.Append(v ? "true" : "false"); }
    /// <summary>
    /// Takes a long so that int fields, enumerations cast to int and the long amounts share one
    /// path. The invariant culture keeps a local minus sign out of the JSON.
    /// </summary>
    private static void Int(StringBuilder sb, string name, long v) { Key(sb, name); sb.Append(v.ToString(CultureInfo.InvariantCulture)); }

    private static void Float(StringBuilder sb, string name, float v)
    {
        Key(sb, name);
        sb.Append(FormatFloat(v));
    }

    /// <summary>A float as the file writes it: the double's shortest invariant form, always with a point or an exponent.</summary>
    public static string FormatFloat(float v)
    {
        // JSON has no NaN or infinity; such a value (a bug elsewhere) is written as the nearest sound number.
        if (float.IsNaN(v)) v = 0f;
        else if (float.IsPositiveInfinity(v)) v = float.MaxValue;
        else if (float.IsNegativeInfinity(v)) v = float.MinValue;
        // Widening to double is exact, so casting the parsed number back to float restores the
        // same value. The text can look longer than expected: 0.1f becomes 0.10000000149011612. A
        // whole value such as 1f prints as "1" and gets ".0" added, while float.MaxValue already
        // has a point and an exponent and is left alone.
        var s = ((double)v).ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOf('.') < 0 && s.IndexOf('E') < 0 && s.IndexOf('e') < 0) s += ".0";
        return s;
    }

    /// <summary>
    /// Writes the clock reading as it stands, with no time zone conversion and no zone mark.
    /// ReadDate takes the text as local time, so the caller must supply local times.
    /// </summary>
    private static void Date(StringBuilder sb, string name, DateTime t)
    {
        Key(sb, name);
        sb.Append('"').Append(t.ToString(DateFormat, CultureInfo.InvariantCulture)).Append('"');
    }

    /// <summary>
    /// Stores only the type and the level. The info and value of an upgrade are looked up from the
    /// game tables when asked for, so they do not belong in the save.
    /// </summary>
    private static void Upgrade(StringBuilder sb, UpgradeData? u)
    {
        if (u == null) { sb.Append("null"); return; }
        sb.Append('{');
        Int(sb, "upgradeType", (int)u.upgradeType); sb.Append(',');
        Int(sb, "level", u.level);
        sb.Append('}');
    }

    // ---- reading ----

    /// <summary>
    /// Reads a record from the JSON text. Throws <see cref="JsonException"/> when the text is not JSON
    /// or not an object; anything else in the file is taken member by member.
    /// </summary>
    public static DataManager Read(string json)
    {
        using var batch = GameLog.Batch("Save file");
        // The previous batch is kept and put back in the finally, even when parsing throws, so a
        // read started inside another on the same thread does not take over its batch. The field
        // is restored before the new batch is disposed, so Misfit cannot reach a disposed one.
        var outer = misfits;
        misfits = batch;
        try { return ReadRecord(json); }
        finally { misfits = outer; }
    }

    // Members that did not fit, with repeated ones of one kind folded into a count.
    [ThreadStatic] private static LogBatch? misfits;

    /// <summary>
    /// The parsed document is disposed on return, and its elements are unusable after that. Readers
    /// must therefore copy plain values out and never store a JsonElement in the record.
    /// </summary>
    private static DataManager ReadRecord(string json)
    {
        using var doc = JsonDocument.Parse(json, parseOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"The save file holds {root.ValueKind}, not a record.");
        var d = new DataManager();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            // Names match exactly, including case. Members may come in any order, and a repeated
            // scalar member that fits overwrites the earlier one.
            switch (p.Name)
            {
                case "musicVolume": ReadFloat(v, ref d.musicVolume, p.Name); break;
                case "soundVolume": ReadFloat(v, ref d.soundVolume, p.Name); break;
                case "shakeCamera": ReadBool(v, ref d.shakeCamera, p.Name); break;
                case "gold": ReadLong(v, ref d.gold, p.Name); break;
                case "diamond": ReadInt(v, ref d.diamond, p.Name); break;
                case "mapLevel": ReadInt(v, ref d.mapLevel, p.Name); break;
                case "numberOfGamePlayed": ReadInt(v, ref d.numberOfGamePlayed, p.Name); break;
                case "shouldShowAdsOnDiamondReward": ReadBool(v, ref d.shouldShowAdsOnDiamondReward, p.Name); break;
                case "isFirstTimeShowHomePanel": ReadBool(v, ref d.isFirstTimeShowHomePanel, p.Name); break;
                case "didShowTutorialUpgrade": ReadBool(v, ref d.didShowTutorialUpgrade, p.Name); break;
                case "didShowTutorialNewMount": ReadBool(v, ref d.didShowTutorialNewMount, p.Name); break;
                // The current value is passed as the fallback for a value of the wrong kind. An
                // explicit null is a valid value and does replace the default; the "!" only quiets
                // the compiler about it.
                case "fireRateUpgradeData": d.fireRateUpgradeData = ReadUpgrade(v, d.fireRateUpgradeData, p.Name)!; break;
                case "firePowerUpgradeData": d.firePowerUpgradeData = ReadUpgrade(v, d.firePowerUpgradeData, p.Name)!; break;
                case "coinValueUpgradeData": d.coinValueUpgradeData = ReadUpgrade(v, d.coinValueUpgradeData, p.Name)!; break;
                case "idleCoinUpgradeData": d.idleCoinUpgradeData = ReadUpgrade(v, d.idleCoinUpgradeData, p.Name)!; break;
                case "idleCoinData": d.idleCoinData = ReadIdle(v, d.idleCoinData)!; break;
                case "staminaInfo": d.staminaInfo = ReadStamina(v, d.staminaInfo)!; break;
                case "mountData": d.mountData = ReadMountData(v, d.mountData)!; break;
                case "killRecords": d.killRecords = ReadKillRecords(v, d.killRecords)!; break;
                case "grantedPurchases":
                    // Strings of 1 to 128 characters are added; other entries are passed over
                    // without a log line. The braces around the inner if matter: without them the
                    // else would bind to it and report entries instead of a member that is not an
                    // array. Unlike the object members, a null here counts as a misfit.
                    if (v.ValueKind == JsonValueKind.Array)
                        foreach (var e in v.EnumerateArray()) { if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 and <= 128 } t) d.grantedPurchases.Add(t); }
                    else Misfit(p.Name, v);
                    break;
            }
        }
        return d;
    }

    /// <summary>
    /// Reports only the kind of the value, not its content. The member name is the batch key, and
    /// array members use a name without an index, such as "mounts[].mountType", so the same misfit
    /// in many entries can be folded together. With no batch set on this thread the message goes
    /// straight to the log.
    /// </summary>
    private static void Misfit(string member, JsonElement v)
    {
        var message = $"Save file: \"{member}\" holds {v.ValueKind} that does not fit; keeping the default.";
        if (misfits != null) misfits.Warning(member, message);
        else Log.Warning(message);
    }

    /// <summary>
    /// Accepts whole numbers as well as decimals. The cast to float undoes the widening done by
    /// FormatFloat.
    /// </summary>
    private static void ReadFloat(JsonElement v, ref float field, string name)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) field = (float)d;
        else Misfit(name, v);
    }

    private static void ReadBool(JsonElement v, ref bool field, string name)
    {
        if (v.ValueKind == JsonValueKind.True) field = true;
        else if (v.ValueKind == JsonValueKind.False) field = false;
        else Misfit(name, v);
    }

    /// <summary>
    /// Takes whole numbers within the long range; a fraction such as 1.5, or a number in quotes, is
    /// a misfit.
    /// </summary>
    private static void ReadLong(JsonElement v, ref long field, string name)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) field = l;
        else Misfit(name, v);
    }

    /// <summary>
    /// As ReadLong but with the int range: 3000000000 fits gold, yet as diamond it is a misfit and
    /// the field stays as it was.
    /// </summary>
    private static void ReadInt(JsonElement v, ref int field, string name)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) field = i;
        else Misfit(name, v);
    }

    private static void ReadDate(JsonElement v, ref DateTime field, string name)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            // The exact save format is tried first, then any form the invariant culture can parse.
            // Both read the month before the day, so 03/04 is the fourth of March.
            if (DateTime.TryParseExact(s, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t)
                || DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out t))
            {
                // Marks the result as local without shifting the clock reading, so both parsing
                // paths hand on the same kind.
                field = DateTime.SpecifyKind(t, DateTimeKind.Local);
                return;
            }
        }
        Misfit(name, v);
    }

    /// <summary>
    /// Has three outcomes: null for an explicit null, the fallback for any other non-object, and
    /// otherwise a new UpgradeData. Members missing from the object take the new instance's
    /// defaults, such as level 1, and not the fallback's values.
    /// </summary>
    private static UpgradeData? ReadUpgrade(JsonElement v, UpgradeData? fallback, string name)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) { Misfit(name, v); return fallback; }
        var u = new UpgradeData();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "upgradeType":
                    // ReadInt needs an int by reference, so the enumeration passes through a
                    // local. Seeding it with the current value means a misfit writes the default
                    // back unchanged. The cast does not check that the number has a named member.
                    int t = (int)u.upgradeType;
                    ReadInt(p.Value, ref t, name + ".upgradeType");
                    u.upgradeType = (UpgradeType)t;
                    break;
                case "level": ReadInt(p.Value, ref u.level, name + ".level"); break;
            }
        }
        return u;
    }

    /// <summary>
    /// Same null and fallback rules as ReadUpgrade. The two members are read independently, so a
    /// bad date still leaves the coin amount loaded.
    /// </summary>
    private static IdleCoinData? ReadIdle(JsonElement v, IdleCoinData? fallback)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) { Misfit("idleCoinData", v); return fallback; }
        var r = new IdleCoinData();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "lastIncreaseCoinTime": ReadDate(p.Value, ref r.lastIncreaseCoinTime, "idleCoinData.lastIncreaseCoinTime"); break;
                case "coin": ReadLong(p.Value, ref r.coin, "idleCoinData.coin"); break;
            }
        }
        return r;
    }

    private static StaminaInfo? ReadStamina(JsonElement v, StaminaInfo? fallback)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) { Misfit("staminaInfo", v); return fallback; }
        var r = new StaminaInfo();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "stamina": ReadInt(p.Value, ref r.stamina, "staminaInfo.stamina"); break;
                case "nextStaminaTime":
                    // The local starts from the new object's own time, so a date that cannot be
                    // parsed assigns that same time back.
                    var t = r.NextStaminaTimeRaw;
                    ReadDate(p.Value, ref t, "staminaInfo.nextStaminaTime");
                    r.NextStaminaTimeRaw = t;
                    break;
            }
        }
        return r;
    }

    private static MountData? ReadMountData(JsonElement v, MountData? fallback)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) { Misfit("mountData", v); return fallback; }
        var r = new MountData();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "selectedMountType":
                    int t = (int)r.selectedMountType;
                    ReadInt(p.Value, ref t, "mountData.selectedMountType");
                    r.selectedMountType = (MountType)t;
                    break;
                case "mounts":
                    // A null list stays null, while a value of another kind keeps the empty list
                    // of the new MountData.
                    if (p.Value.ValueKind == JsonValueKind.Null) { r.mounts = null!; break; }
                    if (p.Value.ValueKind != JsonValueKind.Array) { Misfit("mountData.mounts", p.Value); break; }
                    // Entries are added even when they come back null, which preserves positions.
                    // Code walking the list has to check for null, as GetSelectedMount does.
                    foreach (var e in p.Value.EnumerateArray()) r.mounts.Add(ReadMountDetail(e)!);
                    break;
            }
        }
        return r;
    }

    /// <summary>
    /// Returns null for both a null entry and one of the wrong kind, but logs only the latter,
    /// since Write itself produces null entries. There is no fallback, because a list entry has no
    /// default to keep.
    /// </summary>
    private static MountDetail? ReadMountDetail(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            if (v.ValueKind != JsonValueKind.Null) Misfit("mountData.mounts[]", v);
            return null;
        }
        var m = new MountDetail();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "mountType":
                    int t = (int)m.mountType;
                    ReadInt(p.Value, ref t, "mounts[].mountType");
                    m.mountType = (MountType)t;
                    break;
                // The fallback is the upgrade that the new MountDetail created for this slot, so a
                // misfit leaves it at level 1 with the right type.
                case "firePowerUpgradeData": m.firePowerUpgradeData = ReadUpgrade(p.Value, m.firePowerUpgradeData, "mounts[].firePowerUpgradeData")!; break;
                case "strengthUpgradeData": m.strengthUpgradeData = ReadUpgrade(p.Value, m.strengthUpgradeData, "mounts[].strengthUpgradeData")!; break;
                case "hasSeenByUser": ReadBool(p.Value, ref m.hasSeenByUser, "mounts[].hasSeenByUser"); break;
            }
        }
        return m;
    }

    /// <summary>
    /// Builds a separate list and returns it in place of the fallback, so loaded records are not
    /// mixed with the defaults. An empty array therefore gives an empty list.
    /// </summary>
    private static List<MonsterKillRecord>? ReadKillRecords(JsonElement v, List<MonsterKillRecord>? fallback)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) { Misfit("killRecords", v); return fallback; }
        var list = new List<MonsterKillRecord>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                if (e.ValueKind != JsonValueKind.Null) Misfit("killRecords[]", e);
                // A null holds the place of an unusable entry, as in the mounts list, and Write
                // puts it back as null.
                list.Add(null!);
                continue;
            }
            var k = new MonsterKillRecord();
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        int t = (int)k.type;
                        ReadInt(p.Value, ref t, "killRecords[].type");
                        k.type = (EnemyController.TypeEnemy)t;
                        break;
                    case "level": ReadInt(p.Value, ref k.level, "killRecords[].level"); break;
                    case "kills": ReadInt(p.Value, ref k.kills, "killRecords[].kills"); break;
                }
            }
            list.Add(k);
        }
        return list;
    }
}
