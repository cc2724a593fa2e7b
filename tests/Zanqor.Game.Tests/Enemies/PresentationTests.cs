/*
 * Checks what the player sees of a monster: the body sprite and glow per colour class, the flash
 * overlay, the lean while moving, the boss health bar, and the animation event trigger. The
 * monster tests place one in a MonsterScene, change its hit points, heading or flash, and read the
 * renderers back, stepping the host where the effect needs frames. The colour class follows the
 * current hit points through the wave manager's settings, so the first test replaces those with a
 * single threshold.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;
using static Zanqor.Game.Enemies.EnemyController;

namespace Zanqor.Game.Tests.Enemies;

public class PresentationTests
{
    // The flash overlay shows the white silhouette of exactly the sprite its body part shows.
    private static void AssertOverlayFollowsBody(EnemyBodyColorController colors)
    {
        string body = colors.bodyRenderers[0].Sprite!.Name;
        Assert.Equal(body + BodySilhouettes.Suffix, colors.flashRenderers[0].Sprite!.Name);
        Assert.Equal(colors.flashRenderers[0].Sprite!.Name, colors.flashSprites[0]);
        Assert.Equal(Sprite.Get(body).Size, colors.flashRenderers[0].Sprite!.Size);
    }

    [Fact]
    public void Every_kind_draws_its_own_sprite_per_colour_class_and_the_glow_takes_the_class_tint()
    {
        using var s = new MonsterScene();
        var wm = s.Gm.waveManager!;
        // With the scene's own thresholds gone and only red from 50 left, 10 hit points fall back
        // to yellow and 80 give red.
        wm.monsterColorSettings.Clear();
        wm.monsterColorSettings.Add(new MonsterColorSettingOfLevel(BodyColorType.Red, 0f) { minHp = 50 });
        var sprites = Path.Combine(AppContext.BaseDirectory, "assets", "sprites");
        foreach (var t in wm.monsterCollections)
        {
            var low = s.Spawn(t.type, 10, Vector3.Zero);
            var colors = low.bodyColorController!;
            // Below every threshold: yellow.
            Assert.Equal(BodyColorType.Yellow, colors.currentBodyColor);
            string yellow = colors.bodyRenderers[0].Sprite!.Name;
            Assert.EndsWith("_yellow", yellow);
            Assert.True(File.Exists(Path.Combine(sprites, yellow + ".svg")));
            Assert.Equal(EnemyLightColorInfo.Default.lightColorInfoItems.First(i => i.bodyColorType == BodyColorType.Yellow).color, colors.lightSpriteRenderers[0].Color);
            var high = s.Spawn(t.type, 80, Vector3.Zero);
            Assert.Equal(BodyColorType.Red, wm.GetBodyColor(80));
            Assert.EndsWith("_red", high.bodyColorController!.bodyRenderers[0].Sprite!.Name);
            AssertOverlayFollowsBody(colors);
            AssertOverlayFollowsBody(high.bodyColorController);
            // A hit that takes it under the threshold swaps the sprite, and the overlay's silhouette with it.
            high.TakeDamage(null, 40f);
            Assert.EndsWith("_yellow", high.bodyColorController.bodyRenderers[0].Sprite!.Name);
            AssertOverlayFollowsBody(high.bodyColorController);
            Assert.Equal(Enum.GetValues<BodyColorType>(), colors.bodyColorAndSpriteses.Select(e => e.bodyColor));
            Assert.All(colors.bodyColorAndSpriteses, e => Assert.True(File.Exists(Path.Combine(sprites, e.sprites[0] + ".svg")), e.sprites[0]));
        }
    }

    [Fact]
    public void The_same_flash_twice_refreshes_once_and_the_overlay_shows_it()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(10, Vector3.Zero);
        var colors = e.bodyColorController!;
        // Taken as a baseline, since spawning may already have refreshed the colours. Of the two
        // identical calls only the first may add to it.
        int before = colors.refreshCount;
        colors.ChangeFlashColor(FlashGreen, 0.5f);
        colors.ChangeFlashColor(FlashGreen, 0.5f);
        Assert.Equal(before + 1, colors.refreshCount);
        var overlay = colors.flashRenderers[0];
        Assert.True(overlay.Enabled);
        // The strength of 0.5 ends up as the alpha of the overlay colour.
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), overlay.Color);
        colors.ResetFlashColor();
        Assert.False(overlay.Enabled);
    }

    [Fact]
    public void A_monster_drifting_right_leans_toward_minus_20_by_a_tenth_a_frame_and_stands_up_when_it_stops()
    {
        using var s = new MonsterScene();
        var e = s.Spawn(10, new Vector3(-1f, 0f, 0f), still: false);
        e.direction = new Vector3(1f, 0f, 0f);
        var body = e.tilt!.Transform;
        // From 0 each frame covers a tenth of what is left to -20: first -2, then -2 - 1.8 = -3.8.
        // After 60 more frames about 0.03 degrees are missing, and 90 frames after the stop the
        // lean back to 0 is within 0.002.
        body.EulerZ = 0f;
        s.Host.Step();
        Assert.Equal(-2f, Angle(body), 2);
        s.Host.Step();
        Assert.Equal(-3.8f, Angle(body), 2);
        s.Host.Run(60);
        Assert.InRange(Angle(body), -20f, -19.5f);
        e.direction = Vector3.Zero;
        s.Host.Run(90);
        Assert.InRange(Angle(body), -0.01f, 0.01f);
    }

    /// <summary>
    /// EulerZ may come back as a full-circle angle, so values above 180 are turned negative: 358
    /// becomes -2 and can be compared with the expected lean.
    /// </summary>
    private static float Angle(Transform t)
    {
        float z = t.EulerZ;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void A_boss_carries_a_following_health_bar_that_never_shows_more_than_full()
    {
        using var s = new MonsterScene();
        var template = s.Gm.waveManager!.monsterCollections[0];
        var go = Zanqor.Game.Core.GamePools.Spawn(Zanqor.Game.Data.Constant.poolNameMonster, template.prefab, Vector3.Zero, Quaternion.Identity);
        var boss = go.GetComponent<EnemyController>()!;
        boss.Install(100, 0, true, 0);
        boss.Run();
        var bar = boss.healthBar!;
        Assert.True(bar.GameObject.ActiveSelf);
        // Five times the maximum of 100 still gives a fraction of 1, and the drawn bar gets no
        // wider than barSize.
        bar.Health = 500f;
        Assert.Equal(1f, bar.Fraction);
        Assert.Equal(bar.barSize.X, bar.objectCenterRenderder!.DrawSize!.Value.X, 4);
        boss.Transform.Position = new Vector3(0f, 2f, 0f);
        boss.TakeDamage(null, 60f);
        Assert.Equal(0.4f, bar.Fraction, 4);
        s.Host.Step();
        Assert.Equal(2f + bar.offset.Y, bar.Transform.Position.Y, 1);
        // The damage part trails the real value: one step after the hit it is still above 0.4, and
        // two seconds later it has caught up.
        Assert.True(bar.damageFraction > 0.4f);
        s.Host.RunSeconds(2f);
        Assert.Equal(0.4f, bar.damageFraction, 2);
        // A plain monster shows none.
        Assert.False(s.Spawn(10, Vector3.Zero).healthBar!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Animation_events_fire_their_own_list_only()
    {
        var go = new GameObject("Anim");
        var t = go.AddComponent<AnimationEventTrigger>();
        var fired = new List<int>();
        t.event2 = () => fired.Add(2);
        t.event5 = () => fired.Add(5);
        // The indices from 0 to 6 include ones without a handler, which have to pass silently
        // instead of throwing.
        for (int i = 0; i <= 6; i++) t.TriggerEvent(i);
        Assert.Equal(new[] { 2, 5 }, fired);
    }
}
