/*
 * Checks the camera shake on a bare scene that holds a single camera with its shake controller.
 * Each test builds that scene, asks for shakes of a given length and strength, steps the host some
 * frames and compares the camera, or the play field's rectangle, with its rest value.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Run;

public class ShakeTests
{
    /// <summary>
    /// Each call installs a new DataManager, so a shake setting turned off by one test does not
    /// carry over. The camera rests at (0, 0, -10), the position the tests compare against.
    /// </summary>
    private static (HeadlessHost host, ShakeController shake) Build()
    {
        var host = new HeadlessHost(4);
        DataManager.Instance = new DataManager();
        ShakeController shake = null!;
        host.LoadScene("s", () =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            shake = cam.AddComponent<ShakeController>();
        });
        host.Step();
        return (host, shake);
    }

    [Fact]
    public void A_weaker_shake_is_ignored_a_stronger_one_takes_over_and_the_camera_comes_back_to_rest()
    {
        var (host, shake) = Build();
        shake.SetUpShakeWorldPoint(0.2f, 0.1f, true);
        Assert.Equal(ShakeController.State.shake, shake.state);
        host.Run(3);
        Assert.NotEqual(new Vector3(0, 0, -10), shake.Transform.Position);
        shake.SetUpShakeLocalPoint(5f, 0.05f);
        // Strength decides, not length: 5 seconds at 0.05 loses to the running 0.2 seconds at 0.1.
        Assert.Equal(0.2f, shake.timeShake);
        shake.SetUpShakeLocalPoint(0.3f, 0.3f);
        Assert.Equal(0.3f, shake.timeShake);
        // A shake that takes over also restarts the timer, so it runs its full 0.3 seconds.
        Assert.Equal(0f, shake.countTimeShake);
        // It runs on real time: a stopped game clock does not stop it.
        Time.TimeScale = 0f;
        Assert.True(host.RunUntil(() => shake.state == ShakeController.State.none, 600));
        Assert.Equal(new Vector3(0, 0, -10), shake.Transform.Position);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void With_the_players_shake_setting_off_nothing_shakes_not_even_for_the_mount()
    {
        var (host, shake) = Build();
        DataManager.Instance.shakeCamera = false;
        // The same call with true as its last argument starts a shake in the test above, so only
        // the setting holds it back here.
        shake.SetUpShakeWorldPoint(0.5f, 0.2f, true);
        host.Run(5);
        Assert.Equal(ShakeController.State.none, shake.state);
        Assert.Equal(new Vector3(0, 0, -10), shake.Transform.Position);
    }

    [Fact]
    public void The_play_field_does_not_move_with_the_shake()
    {
        var (host, shake) = Build();
        var rest = Constant.RectOfCamera();
        shake.SetUpShakeLocalPoint(1f, 0.3f);
        // Four frames end well inside the one-second shake, so the rectangle is read while the
        // camera is displaced.
        host.Run(4);
        Assert.Equal(rest, Constant.RectOfCamera());
    }
}
