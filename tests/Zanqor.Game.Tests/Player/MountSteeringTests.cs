/*
 * Checks how fingers steer the mount. A finger's movement shifts a target, mountPosition, and the
 * craft chases that target over the following steps, so the tests look at target and craft
 * separately. The helpers push one input event and step the host once, which lets the event be
 * handled before the next assertion. Flying supplies a craft in flight at a known place.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Player;

namespace Zanqor.Game.Tests.Player;

public class MountSteeringTests
{
    private static (MountFixture f, MountMovermentController m) Flying()
    {
        var f = new MountFixture();
        // Puts the craft where the expected positions start from, as no intro is flown here.
        f.Mount.Transform.Position = new Vector3(0, -2.5f, 0);
        f.StartFlying();
        f.Host.Step();
        return (f, f.Mount.movermentController!);
    }

    private static void Down(MountFixture f, int finger, Vector2 at) { Input.PushFingerDown(finger, at); f.Host.Step(); }
    private static void MoveTo(MountFixture f, int finger, Vector2 at) { Input.PushFingerMove(finger, at); f.Host.Step(); }
    private static void Up(MountFixture f, int finger, Vector2 at) { Input.PushFingerUp(finger, at); f.Host.Step(); }

    [Fact]
    public void A_drag_moves_the_target_by_the_fingers_movement_not_to_the_finger()
    {
        var (f, m) = Flying();
        Down(f, 0, new Vector2(400, 100));
        // The visible height is twice the orthographic size, 2 x 5.12 = 10.24 units, spread over
        // the screen's pixels.
        float perPixel = 10.24f / Screen.Height;
        Assert.Equal(perPixel, m.screenToGameMultiplier, 5);
        MoveTo(f, 0, new Vector2(450, 180));
        // The finger went 50 pixels right and 80 up, so the target moves by that much from (0,
        // -2.5), wherever the finger itself is.
        Assert.Equal(50 * perPixel, m.mountPosition.X, 4);
        Assert.Equal(-2.5f + 80 * perPixel, m.mountPosition.Y, 4);
        f.Host.RunSeconds(1f);
        // The craft is allowed to come to rest up to 0.1 short of the target.
        Assert.True(Vector2.Distance(new Vector2(m.mountPosition.X, m.mountPosition.Y), f.Mount.Transform.Position.XY()) <= 0.1f);
    }

    [Fact]
    public void The_target_stays_inside_the_screen_by_the_margin()
    {
        var (f, m) = Flying();
        Down(f, 0, new Vector2(270, 480));
        // Far outside the screen on purpose, so that the clamp decides the target and not the
        // length of the drag.
        MoveTo(f, 0, new Vector2(-5000, -9000));
        var half = f.Camera.VisibleSize / 2f;
        Assert.Equal(-half.X + 0.3f, m.mountPosition.X, 4);
        Assert.Equal(-half.Y + 0.3f, m.mountPosition.Y, 4);
        MoveTo(f, 0, new Vector2(9000, 9000));
        Assert.Equal(half.X - 0.3f, m.mountPosition.X, 4);
        Assert.Equal(half.Y - 0.3f, m.mountPosition.Y, 4);
    }

    [Fact]
    public void A_second_finger_neither_steers_nor_stops_the_chase_and_a_lift_leaves_the_craft_in_place()
    {
        var (f, m) = Flying();
        Down(f, 0, new Vector2(270, 200));
        Down(f, 1, new Vector2(100, 100));
        var before = m.mountPosition;
        MoveTo(f, 1, new Vector2(300, 400));
        Assert.Equal(before, m.mountPosition);
        Up(f, 1, new Vector2(300, 400));
        // Lifting the second finger must not end the chase that belongs to the first.
        Assert.True(m.IsChasing);
        MoveTo(f, 0, new Vector2(370, 200));
        Up(f, 0, new Vector2(370, 200));
        Assert.False(m.IsChasing);
        // The lift comes right after a move of 100 pixels; the craft must stop where it is and not
        // fly on to the target.
        var stayed = f.Mount.Transform.Position;
        f.Host.RunSeconds(0.5f);
        Assert.Equal(stayed, f.Mount.Transform.Position);
    }

    [Fact]
    public void Until_the_first_touch_handler_agrees_the_craft_does_not_move()
    {
        var (f, m) = Flying();
        int asked = 0;
        bool agree = false;
        m.onFirstTouch = () => { asked++; return agree; };
        var start = f.Mount.Transform.Position;
        Down(f, 0, new Vector2(270, 200));
        MoveTo(f, 0, new Vector2(470, 300));
        f.Host.RunSeconds(0.3f);
        // One touch, one move and 0.3 s of stillness make two questions, so the handler is not
        // asked on every step.
        Assert.Equal(2, asked);
        Assert.Equal(start, f.Mount.Transform.Position);
        agree = true;
        // The first agreement clears the handler. The later touches steer freely and the count
        // stays at 3.
        MoveTo(f, 0, new Vector2(480, 300));
        Assert.Null(m.onFirstTouch);
        Up(f, 0, new Vector2(480, 300));
        Down(f, 0, new Vector2(270, 200));
        MoveTo(f, 0, new Vector2(370, 200));
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Mount.Transform.Position.X > start.X + 0.5f);
        Assert.Equal(3, asked);
    }

    [Fact]
    public void Drags_are_ignored_while_the_clock_stands_still()
    {
        var (f, m) = Flying();
        Down(f, 0, new Vector2(270, 200));
        var before = m.mountPosition;
        Time.TimeScale = 0f;
        MoveTo(f, 0, new Vector2(470, 400));
        Assert.Equal(before, m.mountPosition);
        // TimeScale is static, so it is set back before the test ends.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_slowed_craft_lags_behind_the_finger()
    {
        float Lag(bool slowed)
        {
            var (f, m) = Flying();
            m.isSlowedByEnemy = slowed;
            Down(f, 0, new Vector2(270, 200));
            MoveTo(f, 0, new Vector2(370, 200));
            // Six steps are short enough that the craft is still on its way, which makes the gap
            // to the target a measure of its speed.
            f.Host.Run(6);
            return m.mountPosition.X - f.Mount.Transform.Position.X;
        }
        Assert.True(Lag(true) > Lag(false) * 2f);
    }
}
