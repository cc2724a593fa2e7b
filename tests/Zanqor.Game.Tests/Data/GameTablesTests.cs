/*
 * Checks how the upgrade, mount, monster and shop tables answer for a level and how
 * GameTables.LoadInto reads them from JSON. The first tests build small tables in memory to work
 * out values past the last row. The later ones mostly write JSON into an assets folder inside the
 * context's data folder, load it into a new GameInformation and look at what was kept and what was
 * logged. The loader is expected to drop a bad row or entry and go on with the rest, and to keep
 * the defaults for bad single numbers.
 */
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Data;

public sealed class GameTablesTests : IDisposable
{
    private readonly DataTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    private static MainMountUpgradeInfo TenRows() => new()
    {
        levelInfos = Enumerable.Range(1, 10).Select(l => new UpgradeLevelInfo(l, 100 + l, 1000 + 7 * l)).ToList(),
        priceMultiplier = 1.1f,
        additionalValue = 3,
        bonusAdditionalValueEvery20Level = 1000,
    };

    /// <summary>
    /// Past level 10 each level adds 3. From level 31 each also adds 1000, and from level 51 it
    /// adds 2000, so level 51 has 20 × 1000 + 2000 = 22 × 1000 on top of 41 × 3. A bonus paid once
    /// per 20 levels would give 2 × 1000 there.
    /// </summary>
    [Theory]
    [InlineData(1, 101)]
    [InlineData(9, 109)]
    [InlineData(10, 110)]
    [InlineData(11, 113)]
    [InlineData(31, 110 + 21 * 3 + 1 * 1000)]
    [InlineData(51, 110 + 41 * 3 + 22 * 1000)]
    public void MainTableValuesAndExtrapolation(int level, long value)
    {
        var t = TenRows();
        var row = t.GetUpgradeLevelInfo(level)!;
        Assert.Equal(level, row.level);
        Assert.Equal(value, row.value);
        if (level < 10) Assert.Same(t.levelInfos[level - 1], row);
        else
        {
            // Level 10 is already worked out and not handed back from the table, so changing the
            // answer leaves the stored last row alone.
            Assert.NotSame(t.levelInfos[9], row);
            Assert.Equal((long)(1070f * MathF.Pow(1.1f, level - 10)), row.price);
        }
    }

    [Fact]
    public void HugeLevelsSaturateInsteadOfWrapping()
    {
        var t = TenRows();
        t.additionalValue = long.MaxValue / 2;
        // Two steps of half the long range on top of 110 already overflow, so the sum has to be
        // capped; the price's power leaves the range of float and is capped too.
        var row = t.GetUpgradeLevelInfo(int.MaxValue)!;
        Assert.Equal(long.MaxValue, row.value);
        Assert.Equal(long.MaxValue, row.price);
        // 50 to the power 30 is past the largest float, so the cap has to handle infinity at a
        // modest level as well.
        t.priceMultiplier = 50f;
        Assert.Equal(long.MaxValue, t.GetUpgradeLevelInfo(40)!.price);
    }

    /// <summary>
    /// Level 10 is among the cases since the last row's own price goes through float as well and
    /// does not come back as stored.
    /// </summary>
    [Theory]
    // 1 000 000 007 has no exact float: the price past the table is the float's 1 000 000 000.
    [InlineData(1_000_000_007L, 1f, 10, 1_000_000_000L)]
    [InlineData(1_000_000_007L, 1f, 11, 1_000_000_000L)]
    // 16 777 217 × 1.5³: single precision gives 56 623 104, double would give 56 623 107.
    [InlineData(16_777_217L, 1.5f, 13, 56_623_104L)]
    public void PricesPastTheTableAreWorkedInSinglePrecision(long lastPrice, float multiplier, int level, long price)
    {
        var t = new MainMountUpgradeInfo
        {
            levelInfos = Enumerable.Range(1, 10).Select(l => new UpgradeLevelInfo(l, l, l == 10 ? lastPrice : l)).ToList(),
            priceMultiplier = multiplier,
        };
        Assert.Equal(price, t.GetUpgradeLevelInfo(level)!.price);
    }

    [Fact]
    public void SecondaryFirePowerPastItsRowsIsWorkedInSinglePrecision()
    {
        // Multipliers of 1 leave the three growth steps without effect, so the differences below
        // come from the change to float alone.
        var t = new SecondaryWeaponFirePowerUpgradeInfo
        {
            levelInfos = { new SecondaryWeaponFirePowerUpgradeLevelInfo { level = 1, firePower = 16_777_217, damageMultiplier = 1f, requiredGold = 1_000_000_007, goldMultiplier = 1f } },
        };
        var row = t.GetLevelInfo(4)!;
        Assert.Equal(16_777_216, row.firePower);
        Assert.Equal(1_000_000_000, row.requiredGold);
    }

    [Fact]
    public void SecondaryFirePowerGrowsFromTheLastRowBelow()
    {
        var t = new SecondaryWeaponFirePowerUpgradeInfo
        {
            levelInfos = Enumerable.Range(1, 5).Select(l => new SecondaryWeaponFirePowerUpgradeLevelInfo
            { level = l, firePower = 10 * l, damageMultiplier = 1.5f, requiredGold = 100 * l, goldMultiplier = 2f }).ToList(),
        };
        Assert.Same(t.levelInfos[2], t.GetLevelInfo(3));
        // Three levels past row 5: 50 × 1.5³ = 168.75 is cut to 168, and 500 × 2³ = 4000.
        var row8 = t.GetLevelInfo(8)!;
        Assert.Equal((long)(50f * MathF.Pow(1.5f, 3)), row8.firePower);
        Assert.Equal((long)(500f * MathF.Pow(2f, 3)), row8.requiredGold);
        // A worked-out row carries no growth factor of its own; growth is counted from the stored
        // last row.
        Assert.Equal(0f, row8.damageMultiplier);
        var info = t.GetUpgradeLevelInfo(8)!;
        Assert.Equal((8, row8.firePower, row8.requiredGold), (info.level, info.value, info.price));
    }

    [Fact]
    public void StrengthTablePastItsLastLevelAnswersNone()
    {
        var t = new Mount02StrengthUpgradeInfo
        {
            levelInfos = Enumerable.Range(1, 10).Select(l => new Mount02StrengthUpgradeLevelInfo { level = l, firePower = l, requiredGold = 5 * l }).ToList(),
        };
        Assert.Equal(50, t.GetUpgradeLevelInfo(10)!.price);
        // Unlike the tables above, this one does not grow past its rows, so callers must be ready
        // for null.
        Assert.Null(t.GetUpgradeLevelInfo(11));
    }

    [Fact]
    public void SideWeaponUpgradesFollowTheSelectedMount()
    {
        DataManager.Init();
        var d = DataManager.Instance;
        // The record sits in the second mount, but its info follows the selected mount, so the
        // same record answers with different tables below.
        var record = d.mountData.mounts[1].strengthUpgradeData; // held by the energy-circle mount
        d.mountData.selectedMountType = MountType.Mount01EnergyCircle;
        Assert.Same(ctx.Tables.GetMountInfo(MountType.Mount01EnergyCircle)!.strengthUpgradeInfo, record.info);
        Assert.IsType<Mount01StrengthUpgradeInfo>(record.info);
        d.mountData.selectedMountType = MountType.Mount02BigLaze;
        Assert.IsType<Mount02StrengthUpgradeInfo>(record.info);
        d.mountData.selectedMountType = MountType.Mount00Normal;
        Assert.Null(record.currentLevelInfo);
        Assert.Equal(0, record.currentValue);
    }

    [Fact]
    public void ShippedTablesLoadWhole()
    {
        var gi = ctx.Tables;
        Assert.All(gi.upgradeInfos, t => Assert.NotEmpty(((MainMountUpgradeInfo)t!).levelInfos));
        Assert.Equal(new[] { UpgradeType.FireRate, UpgradeType.FirePower, UpgradeType.CoinValue, UpgradeType.IdleCoin }, gi.upgradeInfos.Select(t => t!.upgradeType));
        Assert.Equal(5, gi.mountInfos.Count);
        Assert.Equal(1, ((SecondaryWeaponFirePowerUpgradeInfo)gi.mountInfos[1].firePowerUpgradeInfo!).levelInfos[0].level);
        Assert.Equal(9, gi.vireriduroInfo.monsterInfos.Count);
        Assert.Equal(3, gi.vireriduroInfo.GetRewardData(3).level);
        // A level with no reward row throws, where the upgrade tables return null or work out a
        // row.
        Assert.Throws<KeyNotFoundException>(() => gi.vireriduroInfo.GetRewardData(100000));
        Assert.Equal(5, gi.shopIAPData.diamondPacks.Count);
        Assert.Contains(gi.shopIAPData.diamondPacks, p => p.packID == Constant.kIAPProductPack300);
        Assert.Equal(50, gi.staminaLimit);

        DataManager.Init();
        Assert.Equal(10, DataManager.Instance.fireRateUpgradeData.currentLevelInfo!.value);
        Assert.Equal(11, DataManager.Instance.fireRateUpgradeData.nextLevelInfo!.value);
    }

    [Fact]
    public void BrokenTableFilesKeepTheDefaultsWithALogLine()
    {
        var assets = Path.Combine(ctx.Folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "tables"));
        // -4 and a word are refused and the defaults 50 and 3 stay, while the good 20 between them
        // is taken.
        File.WriteAllText(Path.Combine(assets, "tables", "game-information.json"), "{\"staminaLimit\":-4,\"idleCoinInterval\":20,\"startGameDelay\":\"soon\"}");
        // Entries 1 and 5 are good. Entries 0, 2 and 3 have an unreadable type, an unknown type
        // and a bad unlock level; 4 names an unknown kind and 6 repeats mount 0, so 5 are dropped.
        File.WriteAllText(Path.Combine(assets, "tables", "mounts.json"),
            "[{\"mountType\":\"zero\"},{\"mountType\":0},{\"mountType\":99},{\"mountType\":2,\"unlockLevel\":\"x\"},{\"mountType\":1,\"strengthUpgradeInfo\":{\"kind\":\"Mount09\"}},{\"mountType\":5},{\"mountType\":0}]");
        File.WriteAllText(Path.Combine(assets, "tables", "upgrades.json"), "{\"fireRate\":{\"levelInfos\":[]}}");
        var gi = new GameInformation();
        // The result matches the number of table files present, 3 here, even though each of them
        // holds something bad.
        Assert.Equal(3, GameTables.LoadInto(gi, assets));
        Assert.Equal(50, gi.staminaLimit);
        Assert.Equal(20, gi.idleCoinInterval);
        Assert.Equal(3f, gi.startGameDelay);
        // One bad mount entry costs that entry only, reported by file and index.
        Assert.Equal(new[] { MountType.Mount00Normal, MountType.Mount03_Fake }, gi.mountInfos.Select(m => m.mountType));
        foreach (var i in new[] { 0, 2, 3 }) Assert.True(ctx.Logged($"mounts.json: entry [{i}]"), $"entry {i} not reported");
        Assert.True(ctx.Logged("mounts.json: 2 more like \"mount entry\" not shown (5 in all)"));
        // An empty level list makes the whole table count as absent.
        Assert.Null(gi.fireRateUpgradeInfo);
        Assert.True(ctx.Logged("vireriduro.json"));
    }

    /// <summary>
    /// Each case has a fault at index 1 of a list, which the log check relies on, and a function
    /// that tests what is left. A bad row costs that row, but a bad number beside the rows, such as
    /// firePower's priceMultiplier, costs the whole table. A pack without packID goes, one without
    /// diamondValue stays. In the mounts case the rows come as level 2 then 1, so level 1 must be
    /// found by its number and not by its position.
    /// </summary>
    public static TheoryData<string, string, Func<GameInformation, bool>> OneBadRow => new()
    {
        { "upgrades.json", "{\"fireRate\":{\"levelInfos\":[{\"level\":1,\"value\":9,\"price\":5},{\"level\":\"two\"},{\"level\":3,\"value\":11,\"price\":7}]},\"firePower\":{\"priceMultiplier\":\"x\",\"levelInfos\":[{\"level\":1}]}}",
            gi => ((MainMountUpgradeInfo)gi.fireRateUpgradeInfo!).levelInfos.Select(r => r.value).SequenceEqual(new long[] { 9, 11 }) && gi.firePowerUpgradeInfo == null },
        { "vireriduro.json", "{\"monsterInfos\":[{\"type\":1,\"name\":\"A\"},{\"type\":[]},{\"type\":77},{\"type\":2,\"name\":\"B\"}],\"rewardPrizeInfos\":[{\"level\":1,\"killRequired\":1e99},{\"level\":2,\"killRequired\":5}]}",
            gi => gi.vireriduroInfo.monsterInfos.Select(m => m.name).SequenceEqual(new[] { "A", "B" }) && gi.vireriduroInfo.rewardPrizeInfos.Single().level == 2 },
        { "shop.json", "{\"diamondPacks\":[{\"packID\":\"p1\",\"diamondValue\":10},{\"packID\":5},{\"diamondValue\":3},{\"packID\":\"p2\"}]}",
            gi => gi.shopIAPData.diamondPacks.Select(p => p.packID).SequenceEqual(new[] { "p1", "p2" }) },
        { "mounts.json", "[{\"mountType\":1,\"firePowerUpgradeInfo\":{\"levelInfos\":[{\"level\":2,\"firePower\":4},{\"level\":\"x\"},{\"level\":1,\"firePower\":3}]},\"strengthUpgradeInfo\":{\"kind\":\"Mount01\",\"levelInfos\":[{\"level\":1,\"numberOfOrb\":true},{\"level\":2,\"firePower\":8}]}}]",
            gi => gi.mountInfos.Single().firePowerUpgradeInfo!.GetUpgradeLevelInfo(1)!.value == 3 && gi.mountInfos[0].strengthUpgradeInfo!.GetUpgradeLevelInfo(1) == null && gi.mountInfos[0].strengthUpgradeInfo!.GetUpgradeLevelInfo(2)!.value == 8 },
    };

    [Theory]
    [MemberData(nameof(OneBadRow))]
    public void OneBadRowCostsOnlyThatRowWithItsPlaceReported(string file, string text, Func<GameInformation, bool> rest)
    {
        var assets = Path.Combine(ctx.Folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "tables"));
        File.WriteAllText(Path.Combine(assets, "tables", file), text);
        var gi = new GameInformation();
        GameTables.LoadInto(gi, assets);
        Assert.True(rest(gi));
        Assert.Contains(ctx.LogLines, e => e.Message.StartsWith(file) && e.Message.Contains("[1]"));
    }

    [Fact]
    public void AMillionJunkMountEntriesWriteAFewLinesAndACount()
    {
        var assets = Path.Combine(ctx.Folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "tables"));
        var junk = new System.Text.StringBuilder("[{\"mountType\":0}");
        for (int i = 0; i < 1_000_000; i++) junk.Append(",{\"mountType\":\"x\"}");
        File.WriteAllText(Path.Combine(assets, "tables", "mounts.json"), junk.Append(']').ToString());
        int before = ctx.LogLines.Length;
        var gi = new GameInformation();
        GameTables.LoadInto(gi, assets);

        Assert.Single(gi.mountInfos);
        var lines = ctx.LogLines.Skip(before).Where(e => e.Message.Contains("mounts.json")).ToArray();
        Assert.InRange(lines.Length, 2, 10);
        // Three of the million are logged one by one and the remaining 999,997 are summed up in
        // one line.
        Assert.Contains(lines, e => e.Message.Contains("999,997 more") && e.Message.Contains("1,000,000 in all"));
    }

    [Fact]
    public void TablesWithMissingListsOrEmptyRowsLoadWithoutThem()
    {
        var assets = Path.Combine(ctx.Folder, "assets");
        var dir = Path.Combine(assets, "tables");
        Directory.CreateDirectory(dir);
        // A null list reads as empty and a null row is skipped, so the lookups below find the good
        // row or get null; neither costs the mount that holds it.
        File.WriteAllText(Path.Combine(dir, "mounts.json"),
            "[{\"mountType\":0},{\"mountType\":1,\"firePowerUpgradeInfo\":{\"levelInfos\":null},\"strengthUpgradeInfo\":{\"kind\":\"Mount01\",\"levelInfos\":[null,{\"level\":1,\"firePower\":3}]}},"
            + "{\"mountType\":2,\"firePowerUpgradeInfo\":{\"levelInfos\":[null,{\"level\":1,\"firePower\":4}]},\"strengthUpgradeInfo\":{\"kind\":\"Mount02\",\"levelInfos\":null}}]");
        File.WriteAllText(Path.Combine(dir, "vireriduro.json"), "{\"monsterInfos\":null,\"rewardPrizeInfos\":[null,{\"level\":1,\"killRequired\":5,\"diamondRewarded\":2}]}");
        File.WriteAllText(Path.Combine(dir, "shop.json"), "{\"diamondPacks\":null}");
        File.WriteAllText(Path.Combine(dir, "upgrades.json"), "{\"fireRate\":{\"levelInfos\":[null,{\"level\":1,\"value\":9,\"price\":5}]}}");

        var gi = new GameInformation();
        Assert.Equal(4, GameTables.LoadInto(gi, assets));
        Assert.Equal(3, gi.mountInfos.Count);
        // With no rows there is nothing to grow from, so even a table that extrapolates answers
        // null.
        Assert.Null(gi.mountInfos[1].firePowerUpgradeInfo!.GetUpgradeLevelInfo(2));
        Assert.Equal(3, gi.mountInfos[1].strengthUpgradeInfo!.GetUpgradeLevelInfo(1)!.value);
        Assert.Equal(4, gi.mountInfos[2].firePowerUpgradeInfo!.GetUpgradeLevelInfo(1)!.value);
        Assert.Null(gi.mountInfos[2].strengthUpgradeInfo!.GetUpgradeLevelInfo(1));
        Assert.Empty(gi.vireriduroInfo.monsterInfos);
        Assert.Equal(2, gi.vireriduroInfo.GetRewardData(1).diamondRewarded);
        Assert.Empty(gi.shopIAPData.diamondPacks);
        Assert.Equal(9, gi.fireRateUpgradeInfo!.GetUpgradeLevelInfo(1)!.value);
    }
}
