/*
 * Steps a simulated game frame by frame and checks the effects it shows, the background grid, the
 * pause button and a progress bar. Each test opens its own GameScenario, acts on a component, then
 * steps the host and reads the object's state. Effects come from pools, so the tests use spawned
 * counts to see what was shown and look for state left over when an instance is reused. Many calls
 * only take hold at the next frame, so where Step stands between an action and its assertion
 * matters.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Data;
using Zanqor.Game.Effects;
using Zanqor.Game.Enemies;
using Zanqor.Game.Tests.Items;
using Zanqor.Game.Tests.Run;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Tests.Effects;

public class EffectTests
{
    /// <summary>Kills one monster of the running level with a bullet-free hit.</summary>
    private static EnemyController KillOne(GameScenario s)
    {
        var gm = s.Gm!;
        EnemyController? victim = null;
        // The condition also stores the monster it finds, so victim is set once this passes. The
        // limit is 1200 frames, 20 seconds at 60 a second.
        Assert.True(s.Host.RunUntil(() => (victim = gm.enemyContainer!.listEnemies.FirstOrDefault(m => m.CanTakeHit)) != null, 60 * 20));
        // No frame passes between the hits, so the caller sees the effects of the kill before any
        // of them has moved or faded.
        victim!.SetUpHit(null, victim.Transform.Position, victim.Transform.Position);
        while (victim.hp > 0f) victim.SetUpHit(null, victim.Transform.Position, victim.Transform.Position);
        return victim;
    }

    private static int Spawned(string pool, Prefab prefab)
    {
        var p = GameEngine.Current.Pools[pool];
        // A prefab the pool has not met has no pool of its own to ask, and counts as zero.
        return p.ContainsPrefab(prefab) ? p.GetPrefabPool(prefab).SpawnedCount : 0;
    }

    [Fact]
    public void A_kill_shows_a_blast_in_the_monsters_colour_damage_numbers_and_a_ripple_of_the_grid_that_settles()
    {
        using var s = new GameScenario(autoplay: false, remoteSettingsJson: "{\"ShowDamageText\":\"1\"}");
        PlayScene.StartRun(s);
        var em = EffectManager.Instance!;
        var grid = BackgroundGrid.Instance!;
        // Only this test's kill makes effects.
        s.Gm!.Mount!.StopShooting();
        Assert.True(grid.PointCount > 200);
        // An exact zero before the kill shows that the ripple measured later comes from it.
        Assert.Equal(0f, grid.MaxStray());
        var victim = KillOne(s);
        var colour = victim.bodyRenderer!.Color;
        // A monster with more than one hp takes several hits, and each may show a number, hence
        // "at least"; its death makes just one blast.
        Assert.True(Spawned(Constant.poolNameFloatingText, EffectTemplates.FloatingText()) >= 1);
        var number = GameObject.FindObjectsOfType<MyFloatingText>().First(t => t.IsShowing);
        Assert.Equal("1", number.tmPro!.Value);
        Assert.Equal(1, Spawned(Constant.poolNameEffect, EffectTemplates.MonsterBlast()));
        // Several effects can carry a tint, so the search takes one that is spawned now and is a
        // blast by name.
        var blast = GameObject.FindObjectsOfType<EffectTint>().First(e => e.isSpawned && e.GameObject.Name.Contains("Blast"));
        Assert.Equal(colour.R, blast.tint.R, 3);
        Assert.Equal(colour.G, blast.tint.G, 3);
        Assert.True(Vector2.Distance(blast.Transform.Position.XY(), victim.Transform.Position.XY()) < 0.01f);
        // The blast stands in place with its tint at once, but its particles and the movement of
        // the grid need a frame.
        s.Host.Step();
        Assert.True(blast.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.True(grid.MaxStray() > 0.02f);
        // The number rises and fades; blast and number go back to their pools; the grid settles.
        s.Host.RunSeconds(1.5f);
        Assert.False(number.IsShowing);
        Assert.Equal(0, Spawned(Constant.poolNameEffect, EffectTemplates.MonsterBlast()));
        s.Host.RunSeconds(3f);
        Assert.True(grid.MaxStray() < 0.01f);
    }

    [Fact]
    public void With_the_damage_text_setting_off_no_number_is_shown()
    {
        using var s = new GameScenario(autoplay: false, remoteSettingsJson: "{\"ShowDamageText\":\"0\"}");
        PlayScene.StartRun(s);
        Assert.False(EffectManager.Instance!.showFloatingText);
        KillOne(s);
        Assert.Equal(0, Spawned(Constant.poolNameFloatingText, EffectTemplates.FloatingText()));
        // The blast still appears, so the setting governs the numbers alone.
        Assert.Equal(1, Spawned(Constant.poolNameEffect, EffectTemplates.MonsterBlast()));
    }

    [Fact]
    public void A_missing_effect_template_shows_nothing_and_is_logged_once()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Step();
        var lines = new List<string>();
        // AddSink returns the action that takes the sink out again; the finally block calls it so
        // that later tests do not log into this list.
        var remove = Log.AddSink(e => { if (e.Level >= LogLevel.Warning && e.Message.Contains("effect")) lines.Add(e.Message); });
        try
        {
            var em = EffectManager.Instance!;
            int before = GameEngine.Current.Pools[Constant.poolNameEffect].SpawnedCount;
            Assert.Null(em.CreateEffect(null, Vector2.Zero, true, 1f));
            // Place, flag and scale all differ from the first call, yet the second adds no further
            // log line.
            Assert.Null(em.CreateEffect(null, Vector2.One, false, 2f));
            Assert.Equal(before, GameEngine.Current.Pools[Constant.poolNameEffect].SpawnedCount);
            Assert.Single(lines);
            var fx = em.CreateEffect(EffectTemplates.Hit(), new Vector2(1, 2), true, 2f)!;
            Assert.Equal(new Vector3(2f, 2f, 2f), fx.Transform.LocalScale);
            // Same template and place as above, but with the third argument false the caller gets
            // null instead of the effect.
            Assert.Null(em.CreateEffect(EffectTemplates.Hit(), new Vector2(1, 2), false, 1f));
        }
        finally { remove(); }
    }

    /// <summary>
    /// Notes each push and then passes it on, so one test can compare the numbers and also see the
    /// points move.
    /// </summary>
    private sealed class PushRecorder : BackgroundGrid
    {
        public readonly List<(float force, Vector3 at, float radius)> pushes = new();
        public override void ApplyExplosiveForce(float force, Vector3 position, float radius, Color color, bool hasColor)
        {
            pushes.Add((force, position, radius));
            base.ApplyExplosiveForce(force, position, radius, color, hasColor);
        }
    }

    [Fact]
    public void A_grid_push_for_a_monster_of_scale_two_uses_twice_the_force_and_radius_and_moves_only_points_in_reach()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Step();
        var em = EffectManager.Instance!;
        var recorder = new GameObject("Recorder").AddComponent<PushRecorder>();
        // The manager pushes whatever grid it holds, so swapping it sends both calls below to the
        // recorder.
        em.grid = recorder;
        em.AddGridEffect(new Vector3(0.3f, 1f, 0f), 1f);
        em.AddGridEffect(new Vector3(0.3f, 1f, 0f), 2f);
        Assert.Equal(2, recorder.pushes.Count);
        Assert.Equal(recorder.pushes[0].force * 2f, recorder.pushes[1].force, 4);
        Assert.Equal(recorder.pushes[0].radius * 2f, recorder.pushes[1].radius, 4);
        // One step by hand turns the pushes into movement. The check below wants points out of
        // reach at exactly zero after it.
        recorder.Step(1f / 60f);
        float far = 0f, near = 0f;
        for (int r = 0; r < recorder.rows; r++)
            for (int c = 0; c < recorder.columns; c++)
            {
                // The grid is centred on the origin: with 5 columns spaced 0.5 apart, column 0
                // rests at x = -1 and column 1 at -0.5.
                var restPos = new Vector2(-(recorder.columns - 1) * recorder.spacing / 2f + c * recorder.spacing, -(recorder.rows - 1) * recorder.spacing / 2f + r * recorder.spacing);
                float d = Vector2.Distance(restPos, new Vector2(0.3f, 1f));
                float stray = recorder.OffsetOf(c, r).Length();
                // The second push has the larger radius, so it sets the reach of both; the 0.01
                // keeps rounding at the rim from counting as far.
                if (d > recorder.pushes[1].radius + 0.01f) far = MathF.Max(far, stray);
                else near = MathF.Max(near, stray);
            }
        Assert.Equal(0f, far);
        Assert.True(near > 0f);
    }

    [Fact]
    public void An_aura_refreshed_every_frame_lives_on_a_forced_one_ends_next_frame_and_calls_back_once()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Step();
        var prefab = new Prefab("Aura", () =>
        {
            var go = new GameObject("Aura");
            var a = go.AddComponent<EffectAuraController>();
            a.selfDestructionTime = 0.5f;
            // A floor for each axis on its own: installing (3, 0.5, 0.1) gives (3, 2, 1).
            a.sizeMin = new Vector3(1f, 2f, 1f);
            return go;
        });
        var aura = (EffectAuraController)EffectManager.Instance!.CreateEffect(prefab, Vector2.Zero, true, 1f)!;
        int finished = 0;
        aura.Install(new Vector3(3f, 0.5f, 0.1f), () => finished++);
        Assert.Equal(new Vector3(3f, 2f, 1f), aura.Transform.LocalScale);
        // 120 frames are two seconds, four times the lifetime, so only the reset in each frame
        // keeps the aura alive.
        for (int i = 0; i < 120; i++) { aura.ResetCountTime(); s.Host.Step(); }
        Assert.True(aura.GameObject.ActiveInHierarchy);
        Assert.Equal(0, finished);
        aura.ForcedToDisappear();
        s.Host.Step();
        Assert.Equal(1, finished);
        Assert.False(aura.GameObject.ActiveInHierarchy);
        s.Host.Run(5);
        Assert.Equal(1, finished);
        // The scale is back to one after the aura ends, so the next user of the pooled object does
        // not inherit it.
        Assert.Equal(Vector3.One, aura.Transform.LocalScale);
        // Left alone it ends after its lifetime.
        var again = (EffectAuraController)EffectManager.Instance.CreateEffect(prefab, Vector2.Zero, true, 1f)!;
        // Being the same object, it also shows that the earlier forced end does not carry over
        // into a new Install.
        Assert.Same(aura, again);
        again.Install(Vector3.One, () => finished++);
        s.Host.RunSeconds(0.45f);
        Assert.True(again.GameObject.ActiveInHierarchy);
        s.Host.RunSeconds(0.1f);
        // One call from the forced end and one from this timed end, at 0.55 seconds against a
        // lifetime of 0.5.
        Assert.Equal(2, finished);
    }

    [Fact]
    public void An_effect_follows_its_target_from_the_next_frame_and_only_one_follow_runs_at_a_time()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Step();
        var fx = EffectManager.Instance!.CreateEffect(EffectTemplates.Collect(), Vector2.Zero, true, 1f)!;
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(1f, 1f, 0f);
        Assert.NotNull(fx.SetFollow(target, new Vector2(0f, 0.5f)));
        // Null means a follow is already running. The refused call must not change the offset
        // either: y ends at 1 + 0.5 = 1.5, not 1.
        Assert.Null(fx.SetFollow(target, Vector2.Zero));
        Assert.Equal(Vector3.Zero, fx.Transform.Position);
        s.Host.Step();
        Assert.Equal(new Vector3(1f, 1.5f, 0f), fx.Transform.Position);
        // Once its target is inactive the effect keeps its last place, even though the target
        // moves on.
        target.SetActive(false);
        target.Transform.Position = new Vector3(-2f, 0f, 0f);
        s.Host.Step();
        Assert.Equal(new Vector3(1f, 1.5f, 0f), fx.Transform.Position);
    }

    [Fact]
    public void The_pause_button_slides_in_on_real_time_while_the_game_clock_stands_still()
    {
        using var s = new GameScenario(autoplay: false);
        PlayScene.StartRun(s);
        var button = s.Gm!.btnPause!.GetComponent<ButtonPauseController>()!;
        // Lets the first slide-in finish, so that Hide starts from the resting place.
        s.Host.RunSeconds(1f);
        var rt = button.rectTransform!;
        Assert.Equal(button.inPosition, rt.AnchoredPosition.Y, 2);
        button.Hide();
        Time.TimeScale = 0f;
        s.Host.RunSeconds(0.8f);
        Assert.False(button.GameObject.ActiveSelf);
        button.Show();
        Assert.True(button.GameObject.ActiveSelf);
        // Show puts the button at its outer place at once, before any frame has run.
        Assert.Equal(button.outPosition, rt.AnchoredPosition.Y, 2);
        s.Host.RunSeconds(0.4f);
        // Halfway through, the button must have left the outer place by at least 10, and may
        // overshoot its resting place by up to 40.
        Assert.InRange(rt.AnchoredPosition.Y, button.inPosition - 40f, button.outPosition - 10f);
        s.Host.RunSeconds(0.4f);
        Assert.Equal(button.inPosition, rt.AnchoredPosition.Y, 2);
        // The time scale is static and would otherwise stay at zero for the tests that follow.
        Time.TimeScale = 1f;
    }
}

public class TimedEffectTests
{
    [Fact]
    public void A_freeze_aura_closes_half_a_second_before_its_time_and_a_forced_one_closes_at_the_next_frame()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Step();
        var prefab = new Prefab("Freeze", () =>
        {
            var go = new GameObject("Freeze");
            var f = go.AddComponent<EffectFreezeAuraController>();
            f.autoDestroy = false;
            return go;
        });
        var freeze = (EffectFreezeAuraController)EffectManager.Instance!.CreateEffect(prefab, Vector2.Zero, true, 1f)!;
        freeze.Install(2f, new Vector3(2f, 2f, 1f));
        Assert.Equal(new Vector3(2f, 2f, 1f), freeze.Transform.LocalScale);
        Assert.True(freeze.isInstalled);
        // Closing is due at 2 - 0.5 = 1.5 seconds; the checks at 1.45 and 1.55 enclose it.
        s.Host.RunSeconds(1.45f);
        Assert.False(freeze.IsClosing);
        s.Host.RunSeconds(0.1f);
        Assert.True(freeze.IsClosing);
        // Without a lifetime of its own it stays until its owner takes it away.
        s.Host.RunSeconds(5f);
        Assert.True(freeze.GameObject.ActiveInHierarchy);
        freeze.SelfDestruction();
        // SelfDestruction works without a frame in between, and clears the installed mark and the
        // scale for the next use.
        Assert.False(freeze.GameObject.ActiveInHierarchy);
        Assert.False(freeze.isInstalled);
        Assert.Equal(Vector3.One, freeze.Transform.LocalScale);
        var again = (EffectFreezeAuraController)EffectManager.Instance.CreateEffect(prefab, Vector2.Zero, true, 1f)!;
        // With ten seconds to run, a close after one frame can only come from the forced call.
        again.Install(10f, Vector3.One);
        again.ForcedToDisappear();
        Assert.False(again.IsClosing);
        s.Host.Step();
        Assert.True(again.IsClosing);
    }

    /// <summary>
    /// NaN has its own case because every ordering comparison with it is false, so a clamp made of
    /// comparisons alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_plain_bar_fills_to_the_fraction_kept_within_empty_and_full(float f, float fill)
    {
        using var s = new GameScenario(autoplay: false);
        var rt = RectTransform.Create("Bar");
        var img = rt.GameObject.AddComponent<Image>();
        img.MakeFilled(FillMethod.Horizontal);
        var bar = rt.GameObject.AddComponent<GenericProgressBarController>();
        bar.slider = img;
        bar.SetProgress(f);
        Assert.Equal(fill, img.FillAmount);
    }
}
