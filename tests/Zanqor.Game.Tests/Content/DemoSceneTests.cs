/*
 * Plays the demo scene without a window and checks flying, shooting, steering, pausing, object
 * reuse and the stress setting. Start makes a host, installs the game and loads the scene, after
 * which the running state is read from DemoField.Instance. Tests move time on by stepping frames,
 * sixty to a second, and steer by pushing finger or back key events that the next step handles.
 * With autoplay on a pilot steers; with it off the craft follows only the test's input.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Content.Demo;
using Zanqor.Game.Core;

namespace Zanqor.Game.Tests.Content;

public sealed class DemoSceneTests
{
    /// <summary>
    /// The order matters: Install needs the host's engine, and the scene can be loaded by name only
    /// once Install has registered it. The seed goes to both the host and the game options.
    /// </summary>
    private static HeadlessHost Start(bool autoplay, int seed = 3)
    {
        var host = new HeadlessHost(seed);
        GameBootstrap.Install(host.Engine, new GameOptions { Headless = true, Autoplay = autoplay, Seed = seed, DataDirectory = Path.GetTempPath() });
        host.Engine.Scenes.LoadSceneNow(DemoScene.Name);
        return host;
    }

    [Fact]
    public void The_pilot_flies_in_shoots_and_kills_viruses()
    {
        var host = Start(autoplay: true);
        var field = DemoField.Instance!;
        host.Run(30);
        Assert.False(field.Craft!.Ready); // still flying in
        // With the 30 frames above this makes about 20 seconds of play.
        host.Run(1200);

        Assert.True(field.Craft.Ready);
        Assert.Equal(DemoField.CraftY, field.Craft.Transform.Position.Y, 3);
        Assert.True(field.ShotsFired > 100);
        Assert.True(field.Kills >= 10, $"only {field.Kills} kills in 20 seconds");
        float limit = DemoField.HalfFieldWidth - Craft.EdgeMargin;
        // The craft's centre stops one margin short of the field's edge; 1e-3 allows for rounding.
        Assert.InRange(field.Craft.Transform.Position.X, -limit - 1e-3f, limit + 1e-3f);
        // Found by object name, so renaming the burst in the scene breaks this lookup.
        var burst = GameObject.Find("Death Burst")!.GetComponent<ParticleSystem>()!;
        Assert.Equal("spark", burst.SpriteName);
        Assert.Equal(DemoField.CounterText(field.Kills), field.Counter!.Value);
    }

    [Fact]
    public void Each_death_bursts_into_particles()
    {
        var host = Start(autoplay: true);
        var field = DemoField.Instance!;
        // Runs for at most 1200 frames, 20 seconds, and stops once there is a kill, while the
        // burst is still fresh.
        Assert.True(host.RunUntil(() => field.Kills > 0, 1200));
        var burst = GameObject.Find("Death Burst")!.GetComponent<ParticleSystem>()!;
        Assert.True(burst.ParticleCount >= 10);
        host.Run(60);
        // The limit grows with the kills made meanwhile: after 3 kills fewer than 48 particles may
        // be alive.
        Assert.True(burst.ParticleCount < 16 * Math.Max(1, field.Kills)); // they burn out
    }

    [Fact]
    public void The_pause_button_stops_the_game_clock_and_a_drag_starting_on_it_does_not_steer()
    {
        var host = Start(autoplay: false);
        host.Run(60);
        var field = DemoField.Instance!;
        var button = field.PauseButton!;
        // Finger events use screen pixels, so the button's centre is converted from its own canvas
        // space.
        var centre = Canvas.ElementToScreenPoint(button.RectTransform, button.RectTransform.LocalCenter);
        float x0 = field.Craft!.Transform.Position.X;

        Input.PushFingerDown(0, centre);
        host.Step();
        Input.PushFingerMove(0, centre + new Vector2(-200, 0));
        host.Step();
        Input.PushFingerMove(0, centre);
        host.Step();
        // The finger is back over the button when it lifts, so the gesture still counts as a
        // press.
        Input.PushFingerUp(0, centre);
        host.Step();

        Assert.Equal(x0, field.Craft.Transform.Position.X, 4);
        Assert.True(field.Paused);
        Assert.Equal(0f, Time.TimeScale);
        int shots = field.ShotsFired;
        // Frames go on stepping during the pause, but with the time scale at 0 no shot may be
        // fired.
        host.Run(60);
        Assert.Equal(shots, field.ShotsFired);

        button.Press();
        host.Step();
        Assert.False(field.Paused);
        host.Run(30);
        Assert.True(field.ShotsFired > shots);
    }

    [Fact]
    public void Same_seed_same_run()
    {
        int Kills()
        {
            var host = Start(autoplay: true, seed: 99);
            host.Run(900);
            // Packs both counts into one number: 12 kills and 340 shots give 120340. They stay
            // apart as long as there are fewer than 10,000 shots.
            return DemoField.Instance!.Kills * 10_000 + DemoField.Instance.ShotsFired;
        }
        Assert.Equal(Kills(), Kills());
    }

    [Fact]
    public void Dragging_moves_the_craft_by_the_finger_and_stops_at_the_edge()
    {
        var host = Start(autoplay: false);
        host.Run(60); // flown in
        var craft = DemoField.Instance!.Craft!;
        // Pixels per world unit, used to turn finger travel into craft travel.
        float ppu = Camera.Main!.PixelsPerUnit;
        float x0 = craft.Transform.Position.X;

        Input.PushFingerDown(0, new Vector2(100, 100));
        host.Step();
        // Steering is relative to where the finger went down: one unit's worth of pixels to the
        // right moves the craft by one unit, wherever it was touched. The 30 pixels upwards do not
        // affect X.
        Input.PushFingerMove(0, new Vector2(100 + ppu, 130));
        host.Step();
        Assert.Equal(x0 + 1f, craft.Transform.Position.X, 3);

        // Fifty units of travel goes far past the edge, so the craft has to stop at the limit; the
        // move below does the same on the left.
        Input.PushFingerMove(0, new Vector2(100 + ppu * 50, 130));
        host.Step();
        Assert.Equal(DemoField.HalfFieldWidth - Craft.EdgeMargin, craft.Transform.Position.X, 3);

        Input.PushFingerMove(0, new Vector2(100 - ppu * 100, 130));
        host.Step();
        Assert.Equal(-(DemoField.HalfFieldWidth - Craft.EdgeMargin), craft.Transform.Position.X, 3);
        Input.PushFingerUp(0, new Vector2(0, 130));
        host.Step();
    }

    [Fact]
    public void Viruses_that_pass_the_craft_leave_and_are_reused()
    {
        var host = Start(autoplay: false); // nobody steers: the craft shoots one column only
        host.Run(60 * 40);
        var field = DemoField.Instance!;
        Assert.InRange(field.LiveViruses.Count, 1, 60);
        // Inactive objects are included so that viruses waiting in the pool are counted as well as
        // live ones.
        int virusObjects = GameObject.FindObjectsOfType<Virus>(includeInactive: true).Count;
        // About 95 spawned in 40 s; a pool keeps the count of objects near the most alive at once.
        Assert.True(virusObjects < 60, $"{virusObjects} virus objects were made");
    }

    [Fact]
    public void The_back_key_pauses_and_resumes()
    {
        var host = Start(autoplay: false);
        host.Run(10);
        // The same key toggles the pause, and each push needs its own step to be handled.
        Input.PushBackKey();
        host.Step();
        Assert.True(DemoField.Instance!.Paused);
        Input.PushBackKey();
        host.Step();
        Assert.False(DemoField.Instance.Paused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("5000", 5000)]
    [InlineData(" 12 ", 12)]
    [InlineData("-3", 0)]
    [InlineData("lots", 0)]
    [InlineData("1e3", 0)]
    [InlineData("999999999", 100_000)]
    public void Stress_sprite_count_is_read_safely(string? value, int expected) =>
        Assert.Equal(expected, DemoScene.StressCount(value));

    [Fact]
    public void Stress_mode_adds_that_many_sprites()
    {
        var before = Environment.GetEnvironmentVariable(DemoScene.StressVariable);
        // The variable belongs to the whole process and must be set before the scene loads. The
        // finally block puts the old value back; if there was none, setting null removes it.
        Environment.SetEnvironmentVariable(DemoScene.StressVariable, "300");
        try
        {
            var host = Start(autoplay: false);
            host.Run(2);
            int stress = 0;
            // Stress sprites are told apart from the rest of the scene by their sorting layer.
            foreach (var r in host.Engine.Renderers.Items) if (r.SortingLayer == DemoScene.LayerStress) stress++;
            Assert.Equal(300, stress);
        }
        finally { Environment.SetEnvironmentVariable(DemoScene.StressVariable, before); }
    }
}
