using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Player;

namespace Zanqor.Game.Tests.Run;

/// <summary>The run's steering, clock and pause rules, met where the player meets them: in the gameplay scene.</summary>
public class PlayPathTests
{
    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height * 0.3f);

    /// <summary>Starts a run with a short drag and waits until the mount flies.</summary>
    private static GamePlayManager StartRun(GameScenario s)
    {
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        Input.PushFingerDown(0, Centre);
        s.Host.Step();
        Input.PushFingerMove(0, Centre + new Vector2(6, 0));
        s.Host.Step();
        Input.PushFingerUp(0, Centre + new Vector2(6, 0));
        s.Host.Step();
        Assert.Equal(GamePlayManager.State.play, gm.currentState);
        return gm;
    }

    [Theory]
    [InlineData(540, 960)]     // 9:16
    [InlineData(1080, 2340)]   // a tall phone: the field keeps its width
    public void The_touch_that_starts_the_run_steers_in_the_runs_view_one_to_one_and_reaches_the_edge(int width, int height)
    {
        using var s = new GameScenario(autoplay: false, screenWidth: width, screenHeight: height);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        // The camera is still at the home framing when the run-starting touch lands.
        Assert.True(Camera.Main!.OrthographicSize < GamePlayManager.RunCameraSize - 1f);
        var move = gm.Mount!.movermentController!;
        var p = Centre;
        Input.PushFingerDown(0, p);
        s.Host.Step();
        Assert.Equal(GamePlayManager.State.play, gm.currentState);
        float x0 = move.mountPosition.X;
        p += new Vector2(-100, 0);
        Input.PushFingerMove(0, p);
        s.Host.Step();
        // World units per pixel of the run's view: its height (2 × 5.12 × the fit) over the screen's.
        float perPixel = 2f * GamePlayManager.RunCameraSize / Screen.Height;
        Assert.Equal(x0 - 100 * perPixel, move.mountPosition.X, 3);
        // Far left, finger still down and the zoom still under way.
        for (int i = 0; i < 12; i++)
        {
            p += new Vector2(-Screen.Width / 6f, 0);
            Input.PushFingerMove(0, p);
            s.Host.Step();
        }
        float halfWidth = 5.76f / 2f;
        Assert.Equal(-(halfWidth - MountMovermentController.edgeMargin), move.mountPosition.X, 2);
        Assert.True(s.Host.RunUntil(() => gm.Mount.Transform.Position.X < -(halfWidth - 0.45f), 120));
        Input.PushFingerUp(0, p);
        s.Host.Step();
    }

    [Fact]
    public void A_fatal_hit_just_after_a_pause_freezes_the_clock_for_the_whole_death_flash()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = StartRun(s);
        s.Host.RunSeconds(2f);
        gm.OpenPauseScreen();
        gm.ClosePauseScreen();
        s.Host.Step();
        Assert.True(gm.timeScaleManager!.IsTweeningTimeScale());
        gm.Mount!.SetUpHit(null);
        Assert.Equal(0f, Time.TimeScale);
        // The ease that was lifting the scale after the pause must not lift it again.
        for (int i = 0; i < (int)(MountController.dieFlashDuration * 60) - 3; i++)
        {
            s.Host.Step();
            Assert.Equal(0f, Time.TimeScale);
        }
        Assert.False(gm.timeScaleManager.IsTweeningTimeScale());
        Assert.True(s.Host.RunUntil(() => gm.panelGameOver!.shown, 600));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Nothing_pauses_a_dying_mount_and_the_back_key_on_the_end_screen_leaves_the_clock_alone()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = StartRun(s);
        s.Host.RunSeconds(2f);
        gm.Mount!.SetUpHit(null);
        Assert.True(gm.IsMountDying);
        // The back key, the pause button and a focus loss, during the flash and while the end waits.
        int frames = 0;
        while (!gm.panelGameOver!.shown && frames++ < 600)
        {
            if (frames % 10 == 1) Input.PushBackKey();
            if (frames % 10 == 4) gm.OpenPauseScreen();
            if (frames % 10 == 7) { GameEngine.Current.SendApplicationPause(true); GameEngine.Current.SendApplicationPause(false); }
            s.Host.Step();
            Assert.Equal(GamePlayManager.SubState.none, gm.currentSubState);
            Assert.False(gm.panelPause!.ActiveSelf);
        }
        Assert.True(gm.panelGameOver.shown);
        float scale = Time.TimeScale;
        for (int i = 0; i < 30; i++)
        {
            Input.PushBackKey();
            s.Host.Step();
            Assert.Equal(scale, Time.TimeScale);
            Assert.False(gm.timeScaleManager!.IsTweeningTimeScale());
            Assert.False(gm.panelPause!.ActiveSelf);
        }
    }

    [Fact]
    public void Two_pause_requests_then_one_resume_leave_the_run_running()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = StartRun(s);
        s.Host.RunSeconds(1f);
        gm.OpenPauseScreen();
        GameEngine.Current.SendApplicationPause(true);
        s.Host.Step();
        Assert.Equal(GamePlayManager.SubState.pause, gm.currentSubState);
        Input.PushBackKey();
        s.Host.Step();
        Assert.Equal(GamePlayManager.SubState.none, gm.currentSubState);
        Assert.False(gm.IsPauseScreenOpen);
        s.Host.RunSeconds(1f);
        Assert.False(gm.panelPause!.ActiveSelf);   // closed as a popup: its picture is gone too
        Assert.Equal(1f, Time.TimeScale, 3);
        Assert.Equal(1, gm.countPauseGame);
    }

    [Fact]
    public void On_a_tall_screen_a_monster_becomes_hittable_as_soon_as_it_shows_in_the_taller_field()
    {
        using var s = new GameScenario(autoplay: false, screenWidth: 1080, screenHeight: 2340);
        var gm = StartRun(s);
        Assert.True(s.Host.RunUntil(() => gm.enemyContainer!.listEnemies.Count > 0, 600));
        var e = gm.enemyContainer!.listEnemies[0];
        Assert.False(e.canBeDamaged);
        Assert.True(s.Host.RunUntil(() => e.canBeDamaged, 600));
        // It became hittable on entering the tall field (top 6.24), well above the 9:16 field's top (5.12).
        float half = e.bodyCharInfo.sizeOnCamera.Y * e.Transform.LocalScale.Y / 2f;
        float bottom = e.Transform.Position.Y + e.bodyCharInfo.centerPos.Y - half;
        Assert.InRange(bottom, 5.5f, 6.24f);
    }
}

public class MountFeelTests
{
    [Fact]
    public void The_gun_fires_at_full_volume_and_a_hit_on_the_mount_shakes_and_pulses_even_with_monster_shakes_off()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        var c = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
        Input.PushFingerDown(0, c);
        s.Host.Step();
        Input.PushFingerMove(0, c + new System.Numerics.Vector2(6, 0));
        s.Host.Step();
        Input.PushFingerUp(0, c);
        // The scenario runs muted; let effects through so their requests can be read.
        s.Host.Engine.Audio.MasterMute = false;
        s.Host.Engine.Audio.MasterVolume = 1f;
        while (s.Host.Engine.Audio.TryDequeue(out _)) { }
        s.Host.RunSeconds(1.5f);
        var shots = new List<SoundRequest>();
        while (s.Host.Engine.Audio.TryDequeue(out var r)) if (r.Clip.Name == Zanqor.Game.Audio.Synth.SoundLibrary.Shot) shots.Add(r);
        Assert.NotEmpty(shots);
        Zanqor.Game.Audio.AudioManager.PlaySound(Zanqor.Game.Audio.Synth.SoundLibrary.Shot, 1f);
        Assert.True(s.Host.Engine.Audio.TryDequeue(out var reference));
        Assert.All(shots, r => Assert.Equal(reference.Volume, r.Volume));

        // Monster deaths do not shake (the remote setting is off) but the mount's hit does.
        gm.shakeController!.isShakeCameraEnabled = false;
        var mount = gm.Mount!;
        mount.hp = 2f;
        int pulses = Haptics.PulseCount;
        mount.SetUpHit(null);
        Assert.Equal(ShakeController.State.shake, gm.shakeController.state);
        Assert.Equal(pulses + 1, Haptics.PulseCount);
        Assert.Equal(HapticImpact.Medium, Haptics.LastPulse);   // 0.12 is a strong shake
    }
}

public class KeySteeringTests
{
    [Fact]
    public void A_held_steer_key_starts_the_run_and_steers_to_both_limits_through_the_drag_path()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        // Held from the intro on: the run starts once touches are allowed.
        Input.PushSteer(new Vector2(-1, 0));
        Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.play, 400));
        var move = gm.Mount!.movermentController!;
        float limit = 5.76f / 2f - MountMovermentController.edgeMargin;
        s.Host.RunSeconds(1.5f);
        Assert.Equal(-limit, move.mountPosition.X, 3);
        Assert.True(gm.Mount.Transform.Position.X < -limit + 0.15f);
        Input.PushSteer(new Vector2(1, 0));
        s.Host.RunSeconds(0.5f);
        // A steady speed: 7 units a second.
        Assert.Equal(-limit + 3.5f, move.mountPosition.X, 1);
        s.Host.RunSeconds(1.5f);
        Assert.Equal(limit, move.mountPosition.X, 3);
        // Letting go is a lift: the craft stops chasing.
        Input.PushSteer(Vector2.Zero);
        s.Host.Step();
        Assert.False(move.IsChasing);
        // While paused, held keys move nothing.
        Input.PushBackKey();
        s.Host.Step();
        Assert.Equal(GamePlayManager.SubState.pause, gm.currentSubState);
        float x = move.mountPosition.X;
        Input.PushSteer(new Vector2(-1, 0));
        s.Host.RunSeconds(0.3f);
        Assert.Equal(x, move.mountPosition.X);
        Input.PushSteer(Vector2.Zero);
        s.Host.Step();
        // The pause key closes the pause screen it opened, and opens it again.
        Input.PushPauseKey();
        s.Host.Step();
        Assert.Equal(GamePlayManager.SubState.none, gm.currentSubState);
        Input.PushPauseKey();
        s.Host.Step();
        Assert.Equal(GamePlayManager.SubState.pause, gm.currentSubState);
    }
}

public class RunStartCopiesTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    public void The_home_screen_builds_every_monster_copy_the_run_will_need_before_it_starts(int level)
    {
        using var s = new GameScenario(autoplay: true, level: level);
        var gm = s.Gm!;
        int Copies() => GameEngine.Current.Pools["Monsters"].PrefabPools.Sum(p => p.TotalCount);
        // The scene's set-up plans them and the home screen builds them a few a frame, not all at once.
        Assert.True(s.Host.RunUntil(() => gm.waveManager!.CopiesPending, 10));
        int first = Copies();
        s.Host.Step();
        Assert.InRange(Copies() - first, 1, Zanqor.Game.Waves.WaveManager.CopiesBuiltPerFrame);
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        // Whatever the home screen has not built yet is built by the touch that starts the run.
        Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.play, 900));
        Assert.False(gm.waveManager!.CopiesPending);
        int atStart = Copies();
        Assert.True(atStart > 0);
        Assert.True(s.Host.RunUntil(() => gm.waveManager.IsPlaying, 900));
        s.Host.RunSeconds(8f);
        Assert.Equal(atStart, Copies());
    }
}

public class ShooterBulletCopiesTests
{
    [Fact]
    public void A_level_with_shooters_builds_their_bullets_before_the_run_and_fires_them_without_building_more()
    {
        using var s = new GameScenario(autoplay: true, seed: 3, level: 15);
        int atStart = -1, fired = 0, runs = 0;
        bool wasPlaying = false;
        for (int f = 0; f < 60 * 600 && fired < 10; f++)
        {
            s.Host.Step();
            var gm = s.Gm;
            bool playing = gm?.currentState == GamePlayManager.State.play;
            var pool = GameEngine.Current.Pools[Zanqor.Game.Weapons.PoolRouter.BulletsOfEnemy];
            int copies = pool.PrefabPools.Sum(p => p.TotalCount);
            if (playing && !wasPlaying) { atStart = copies; runs++; }
            wasPlaying = playing;
            if (!playing) continue;
            fired = Math.Max(fired, pool.SpawnedCount);
            // Within a run the bullets fired are the ones built before it.
            Assert.Equal(atStart, copies);
        }
        Assert.True(fired >= 10, $"the shooters fired at most {fired} bullets at once in {runs} runs");
        Assert.True(atStart > 0);
    }
}

public class KeyboardFocusTests
{
    private static void Nav(GameScenario s, NavigationCommand c)
    {
        GameEngine.Current.UI.Focus.Push(c);
        s.Host.Step();
    }

    private static string? FocusedLabel() =>
        GameEngine.Current.UI.Focus.Focused?.GameObject.GetComponentInChildren<Text>()?.Value;

    [Fact]
    public void The_pause_screen_opens_and_closes_with_keys_alone_and_the_focus_stays_inside_it()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        Input.PushSteer(new Vector2(1, 0));   // a held key starts the run
        Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.play, 60));
        Input.PushSteer(Vector2.Zero);
        s.Host.RunSeconds(1.5f);
        var focus = GameEngine.Current.UI.Focus;
        Nav(s, NavigationCommand.Next);        // shows the focus, on the only control of the run: pause
        Assert.True(focus.Visible);
        Assert.Same(gm.btnPause!.GetComponent<Button>(), focus.Focused);
        Nav(s, NavigationCommand.ConfirmDown);
        Nav(s, NavigationCommand.ConfirmUp);
        Assert.Equal(GamePlayManager.SubState.pause, gm.currentSubState);
        s.Host.RunSeconds(0.3f);   // the popup opens (in real time: the clock stands still)
        // Behind the pause screen nothing can be reached: its two buttons are the whole order.
        Nav(s, NavigationCommand.Next);
        Assert.Equal(new[] { "Resume", "Quit" }, focus.Candidates.Select(c => c.GetComponentInChildren<Text>()!.Value));
        Assert.Equal("Resume", FocusedLabel());
        Nav(s, NavigationCommand.Down);
        Assert.Equal("Quit", FocusedLabel());
        Nav(s, NavigationCommand.Up);
        Assert.Equal("Resume", FocusedLabel());
        Nav(s, NavigationCommand.ConfirmDown);
        Nav(s, NavigationCommand.ConfirmUp);
        Assert.Equal(GamePlayManager.SubState.none, gm.currentSubState);
        // The closed panel's button is gone: the focus goes back to the pause button, ring and all.
        s.Host.RunSeconds(0.3f);
        Assert.Same(gm.btnPause!.GetComponent<Button>(), focus.Focused);
        // The ring sits on the focused control while the focus shows, and a finger hides it.
        var ring = GameObject.Find("FocusRing")!.GetComponent<Zanqor.Game.UI.Focus.FocusRing>()!.ring!.GameObject;
        Assert.True(ring.ActiveInHierarchy);
        var c = new Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
        Input.PushFingerDown(0, c);
        s.Host.Step();
        Input.PushFingerUp(0, c);
        s.Host.Step();
        Assert.False(focus.Visible);
        Assert.False(ring.ActiveInHierarchy);
    }
}
