/*
 * Runs a shooting monster against a gun table written for the test and watches what its gun does.
 * Each case puts its own entry first and a valid support gun second, then builds a scene on that
 * asset folder. A good entry must give aimed bullets at the table's speed until the shooter dies.
 * A bad or missing one must be logged and leave the gun silent while the run goes on.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Enemies;
using Zanqor.Game.Items;
using Zanqor.Game.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Tests.Weapons;

/// <summary>The guns the shooting monsters carry come from the gun table.</summary>
public class CarriedGunTests
{
    private const string Support = """{ "name": "support", "pattern": "normal", "bullet": "basic", "attackSpeed": 4, "speed": 12, "range": 12, "bulletsPerWave": 2, "spacing": 0.16 }""";
    private const string Shooter = """{ "name": "shooter", "pattern": "normal", "bullet": "enemy", "attackSpeed": 2, "speed": 1.25, "range": 14, "bulletsPerWave": 1, "aim": true }""";

    /// <summary>
    /// The returned list keeps filling while the sink is attached. The caller has to invoke remove,
    /// or the sink would go on listening during later tests.
    /// </summary>
    private static List<string> Errors(out Action remove)
    {
        var logged = new List<string>();
        remove = Log.AddSink(e => { if (e.Level >= LogLevel.Error) lock (logged) logged.Add(e.Message); });
        return logged;
    }

    [Theory]
    [InlineData(Shooter, null)]
    [InlineData("""{ "name": "shooter", "pattern": "zigzag", "bullet": "enemy", "speed": 1.25 }""", "guns.json: entry 0 ('shooter'): unknown pattern 'zigzag'")]
    [InlineData("""{ "name": "sniper", "pattern": "normal", "bullet": "enemy", "speed": 1.25 }""", "guns.json: no gun named 'shooter'")]
    public void A_shooter_fires_the_tables_shooter_gun_at_the_craft_and_a_bad_or_missing_entry_leaves_it_silent(string entry, string? problem)
    {
        using var assets = new AssetsWithTable(GunTable.FileName, $"[ {entry}, {Support} ]");
        // The sink is attached before the scene is built, so problems logged while the scene loads
        // are caught as well.
        var errors = Errors(out var remove);
        try
        {
            using var s = new WeaponScene(assets: assets.Folder);
            var mount = s.Gm.Mount!;
            var shooter = (Monster03ShooterController)s.Monster(mount.Transform.Position + new Vector3(0.8f, 4f, 0f), kind: EnemyController.TypeEnemy.Monster03Shooter);
            var bullets = new List<(BulletController bullet, Vector3 from)>();
            var gun = Assert.IsAssignableFrom<GunController>(shooter.gun);
            // The starting position is stored beside the bullet because the bullet itself moves on
            // before the checks.
            gun.onBulletCreated = b => bullets.Add((b, b.Transform.Position));
            s.Host.RunSeconds(3f);

            if (problem != null)
            {
                Assert.Contains(errors, m => m.Contains(problem));
                Assert.Empty(bullets);
                Assert.Equal(GamePlayManager.State.play, s.Gm.currentState);
                return;
            }
            Assert.DoesNotContain(errors, m => m.Contains("guns.json"));
            // Two shots a second from the moment it came on screen; all at the table's speed, from this shooter.
            Assert.InRange(bullets.Count, 5, 7);
            // An attack speed of 2 over 3 s makes about 6 bullets, and the range of 5 to 7 leaves
            // room for one more or less at the edges.
            Assert.All(bullets, b =>
            {
                Assert.True(b.bullet.isBulletOfEnemy);
                Assert.Equal(1.25f, b.bullet.speed);
                Assert.Same(shooter, b.bullet.bulletInfo.shooter);
            });
            // The first is aimed: it has closed in on the craft.
            var (first, from) = bullets[0];
            var craft = mount.Transform.Position;
            // The shooter is placed about 4.1 units away, and at 1.25 units a second a bullet
            // covers at most 3.75 in the 3 s, so a gain of more than 2 is within reach.
            Assert.True(Vector3.Distance(first.Transform.Position, craft) < Vector3.Distance(from, craft) - 2f);

            // Dead, it fires no more.
            shooter.SetUpDie();
            // Counted after the death, so that earlier shots do not matter; a living shooter would
            // add about four in the next 2 s.
            int fired = bullets.Count;
            s.Host.RunSeconds(2f);
            Assert.Equal(fired, bullets.Count);
        }
        finally { remove(); }
    }
}
