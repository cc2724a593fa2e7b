using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Tests.Enemies;

public class HitPointTextTests
{
    private static string Expected(float hp) => Constant.FormatNumber(MathF.Ceiling(hp));

    private static Vector2 ScreenOf(RectTransform rt) => Canvas.ElementToScreenPoint(rt);

    [Fact]
    public void Every_monster_of_a_real_run_shows_its_hit_points_over_itself_and_a_level_100_tanker_reads_10K()
    {
        using var s = new GameScenario(autoplay: true, level: 100);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.enemyContainer!.listEnemies.Count >= 3, 6000));
        s.Host.Run(30);
        var layer = HitPointLabels.Current;
        Assert.NotNull(layer);
        var cam = Camera.Main!;
        foreach (var m in gm.enemyContainer!.listEnemies)
        {
            Assert.NotNull(m.txtHp);
            Assert.True(m.txtHp!.GameObject.ActiveInHierarchy);
            Assert.Equal(Expected(m.hp), m.HitPointText);
            // Drawn where the monster is (the label follows it on the canvas).
            var want = cam.WorldToScreenPoint(m.Transform.Position);
            Assert.True(Vector2.Distance(want, ScreenOf(m.txtHp.RectTransform)) < 2f, $"{m.GameObject.Name} label off its monster");
        }
        Assert.Equal(gm.enemyContainer.listEnemies.Count, layer!.ShownCount);

        // A tanker of 10,000 points, then hits: the label follows the hit points (rounded up).
        var tanker = gm.enemyContainer.listEnemies[0];
        var label = tanker.txtHp;
        tanker.Install(10_000, 0, false, 0);
        Assert.Equal("10K", tanker.HitPointText);
        Assert.Same(label, tanker.txtHp);
        float bigFont = tanker.txtHp!.FontSize;
        tanker.TakeDamage(2500.5f);
        Assert.Equal("7.5K", tanker.HitPointText);
        tanker.TakeDamage(7499f);
        Assert.Equal("1", tanker.HitPointText);
        tanker.TakeDamage(-50f);
        Assert.Equal("51", tanker.HitPointText);
        tanker.TakeDamage(-1e9f);
        Assert.Equal("10K", tanker.HitPointText);
        var small = gm.enemyContainer.listEnemies[1];
        small.Install(3, 3, false, 0);
        Assert.Equal("3", small.HitPointText);
        Assert.True(small.txtHp!.FontSize < bigFont);

        // A monster that leaves the field takes its label with it; its next life uses the same label.
        small.canBeDamaged = true;
        small.state = CharacterController.State.attack;
        small.ApplyHit(99f);
        // Its death plays out (the pop and its effects), then it goes back to the pool.
        Assert.True(s.Host.RunUntil(() => !small.isInstalled, 120));
        s.Host.Step();
        Assert.False(small.txtHp.GameObject.ActiveInHierarchy);
    }
}
