/*
 * Follows an item once it is on the field: its drift and turns at the edges of the view, the
 * magnet's pull, the pickup by the mount and its expiry. PlayScene.Item puts one down at a chosen
 * place and speed, and stepping the host then moves it, ages it and tests it against the colliders
 * registered in the item container. The mount takes items only while it flies and is not dying. An
 * item left alone lasts three seconds, so tests that watch a longer drift raise both of its timers
 * to 100 first.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Items;
using Zanqor.Game.Player;
using Zanqor.Game.Tests.Run;

namespace Zanqor.Game.Tests.Items;

public class ItemLifeTests
{
    [Fact]
    public void An_item_blinks_two_seconds_after_it_is_put_down_and_is_gone_a_second_later()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Step();
        var item = PlayScene.Item(s, PowerUpType.CoinBonus, new Vector3(-2f, 3f, 0), Vector2.Zero);
        // The checks fall at 1.95, 2.05, 2.95 and 3.05 s, so each mark is bracketed by 0.05 s and
        // a frame of rounding does not matter.
        s.Host.RunSeconds(1.95f);
        Assert.False(item.IsBlinking);
        s.Host.RunSeconds(0.1f);
        Assert.True(item.IsBlinking);
        Assert.True(item.GameObject.ActiveInHierarchy);
        s.Host.RunSeconds(0.9f);
        Assert.True(item.GameObject.ActiveInHierarchy);
        s.Host.RunSeconds(0.1f);
        Assert.False(item.GameObject.ActiveInHierarchy);
        Assert.False(item.isInstalled);
        Assert.DoesNotContain(item, ItemContainerController.Instance!.listItem);
        // The game clock drives it: a stopped clock stops the expiry.
        var again = PlayScene.Item(s, PowerUpType.CoinBonus, new Vector3(-2f, 3f, 0), Vector2.Zero);
        // The same object is used again, so its age and blinking must have been reset when it was
        // put down.
        Assert.Same(item, again);
        Time.TimeScale = 0f;
        // Five seconds is well past the three-second life, so only the stopped clock can keep the
        // item.
        s.Host.RunSeconds(5f);
        Time.TimeScale = 1f;
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.False(again.IsBlinking);
    }

    [Fact]
    public void An_item_from_the_upper_half_drifts_down_one_from_the_lower_half_goes_up_turns_at_the_top_and_leaves_at_the_bottom()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Step();
        var im = s.Gm!.itemManager!;
        // The monster's height picks the direction: at y = 2 the item starts downwards, at y = -3
        // upwards.
        var monsterHigh = PlayScene.Monster(s, 3, new Vector3(1f, 2f, 0));
        var monsterLow = PlayScene.Monster(s, 3, new Vector3(-1f, -3f, 0));
        var prefab = im.powerUpDropWeights[0].prefab!;
        var high = im.CreatePowerUp(prefab, monsterHigh)!;
        var low = im.CreatePowerUp(prefab, monsterLow)!;
        Assert.Equal(-1f, high.myPhysic2DController!.veclocity.Y);
        // The sideways speed is not fixed, so only its range is checked.
        Assert.InRange(high.myPhysic2DController.veclocity.X, -1f, 1f);
        Assert.Equal(1f, low.myPhysic2DController!.veclocity.Y);
        // Long lives, so the drift can be followed to the edges.
        high.timeToStartBlinking = low.timeToStartBlinking = 100f;
        high.timeToAutoDestroy = low.timeToAutoDestroy = 100f;
        // Straight up and faster, so that it meets the top and not a side.
        low.myPhysic2DController.veclocity = new Vector2(0f, 3f);
        float top = Constant.SizeOfCamera().Y / 2f;
        float highest = float.MinValue;
        bool turned = false;
        for (int i = 0; i < 600 && !turned; i++)
        {
            s.Host.Step();
            highest = MathF.Max(highest, low.Transform.Position.Y);
            turned = low.myPhysic2DController.veclocity.Y < 0f;
        }
        Assert.True(turned);
        // It turns when its box edge comes within half a box of the view's top.
        float half = PowerUpTemplates.BoxSide / 2f;
        // The margin of 0.06 is a little more than one frame of travel, 3 / 60 = 0.05.
        Assert.InRange(highest, top - 2 * half - 0.06f, top - half + 0.06f);
        // Then down and out: removed once its box centre is more than a unit below the bottom.
        float bottom = -Constant.sizeOfSceneGamePlay.Y / 2f - 1f;
        float lowestSeen = float.MaxValue;
        for (int i = 0; i < 60 * 30 && low.GameObject.ActiveInHierarchy; i++)
        {
            // Read before the step, so the last value kept is where the item stood while it was
            // still in play.
            lowestSeen = MathF.Min(lowestSeen, low.Transform.Position.Y);
            s.Host.Step();
        }
        Assert.False(low.GameObject.ActiveInHierarchy);
        Assert.InRange(lowestSeen, bottom - 0.1f, bottom + 0.05f);
    }

    [Fact]
    public void Items_turn_back_at_the_sides_and_a_box_of_no_size_neither_breaks_the_drift_nor_gets_picked_up_from_afar()
    {
        using var s = new GameScenario(autoplay: false);
        s.Host.Step();
        var item = PlayScene.Item(s, PowerUpType.CoinBonus, new Vector3(0f, 3f, 0), new Vector2(4f, 0f));
        item.timeToStartBlinking = item.timeToAutoDestroy = 100f;
        float right = Constant.SizeOfCamera().X / 2f;
        // Two seconds at speed 4 would carry the item 8 units to the right if it did not turn.
        for (int i = 0; i < 120; i++) s.Host.Step();
        Assert.True(item.Transform.Position.X < right);
        Assert.True(item.myPhysic2DController!.veclocity.X != 0f);
        item.SelfDestruction();

        var odd = PlayScene.Item(s, PowerUpType.FirePowerUp, new Vector3(0f, 3f, 0), new Vector2(-4f, 0f));
        odd.myPhysic2DController!.myCollider!.rect = new Rect(0f, 0f, -3f, 0f);
        // The limits depend on the box, so they are computed again after the rect has changed.
        odd.myPhysic2DController.ComputeLimits();
        odd.timeToStartBlinking = odd.timeToAutoDestroy = 100f;
        for (int i = 0; i < 240; i++)
        {
            s.Host.Step();
            var p = odd.Transform.Position;
            // Checked in every frame, so a division by the zero-sized box would show up as soon as
            // it spoiled the position.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        }
        Assert.InRange(odd.Transform.Position.X, -right - 0.1f, right + 0.1f);
        // A width of -3 counts as zero, not as 3.
        Assert.Equal(Vector2.Zero, odd.myPhysic2DController.myCollider.Size);
    }

    [Fact]
    public void The_magnet_pulls_an_item_in_and_the_mount_takes_it_an_item_whose_magnet_goes_stops_drifting_sideways_and_falls()
    {
        using var s = new GameScenario(autoplay: false);
        PlayScene.StartRun(s);
        var mount = s.Gm!.Mount!;
        // The mount's place is read only when no tween is moving it, because the item is laid out
        // relative to that place.
        s.Host.RunUntil(() => !mount.Transform.IsTweening(), 120);
        var m = mount.Transform.Position;
        // Just inside the magnet's reach, a little above the craft.
        float reach = MountExtras.MagnetSide / 2f + PowerUpTemplates.BoxSide / 2f - 0.05f;
        // Two boxes touch when their centres are half of each side apart. Taking 0.05 off that
        // distance makes the item overlap the magnet by a narrow strip.
        var item = PlayScene.Item(s, PowerUpType.CoinBonus, new Vector3(m.X + reach, m.Y + 0.2f, 0), new Vector2(0.5f, -0.2f));
        s.Host.Step();
        Assert.Equal(ItemController.State.absorbed, item.state);
        // With a physics scale of zero the item's own speed no longer moves it, and the pull alone
        // does.
        Assert.Equal(Vector2.Zero, item.myPhysic2DController!.physicScale);
        // Absorbed items never expire.
        Assert.False(item.IsExpiring);
        Assert.True(s.Host.RunUntil(() => !item.GameObject.ActiveInHierarchy, 120));
        // The bonus shows that the item went away because it was taken, not for another reason.
        Assert.True(mount.isCoinBonusActivated);

        // A magnet whose owner is gone: the pull stops and the item falls.
        var owner = new GameObject("Owner");
        owner.Transform.Position = new Vector3(0f, 0f, 0f);
        var falling = PlayScene.Item(s, PowerUpType.Knockback, new Vector3(1.5f, 2f, 0), new Vector2(0.8f, -1f));
        falling.timeToStartBlinking = falling.timeToAutoDestroy = 100f;
        // Absorption is started by hand, so a bare object without a collider will do as the owner.
        falling.SetUpAbsorbed(owner);
        s.Host.RunSeconds(0.2f);
        var held = falling.Transform.Position;
        Assert.True(held.X < 1.5f);
        owner.SetActive(false);
        s.Host.RunSeconds(0.5f);
        var after = falling.Transform.Position;
        // Its old sideways speed of 0.8 would have moved it 0.4 in this half second. Falling at 1
        // covers about 0.5, so a drop of more than 0.4 is expected.
        Assert.Equal(held.X, after.X, 4);
        Assert.True(after.Y < held.Y - 0.4f);
    }

    [Theory]
    [InlineData(MountController.State.intro)]
    [InlineData(MountController.State.waitToRevive)]
    [InlineData(MountController.State.die)]
    public void An_item_touched_while_the_mount_is_not_flying_stays_on_the_field_and_may_expire(MountController.State state)
    {
        using var s = new GameScenario(autoplay: false);
        PlayScene.StartRun(s);
        var mount = s.Gm!.Mount!;
        // Forced just before the items are put down, with no frame in between for the mount to
        // take them while flying.
        mount.currentState = state;
        var m = mount.Transform.Position;
        var item = PlayScene.Item(s, PowerUpType.FirePowerUp, new Vector3(m.X, m.Y, 0), Vector2.Zero);
        // One within the magnet's reach only: it is not pulled in either.
        float reach = MountExtras.MagnetSide / 2f + PowerUpTemplates.BoxSide / 2f - 0.05f;
        var near = PlayScene.Item(s, PowerUpType.CoinBonus, new Vector3(m.X + reach, m.Y, 0), Vector2.Zero);
        s.Host.RunSeconds(0.5f);
        Assert.True(item.GameObject.ActiveInHierarchy);
        Assert.Equal(ItemController.State.none, near.state);
        Assert.Empty(mount.countdownPowerUpRoutineDictionary);
        // This makes 3.5 s in all, past the three-second life. Both items end by expiring, and the
        // empty dictionary shows that no power-up was started.
        s.Host.RunSeconds(3f);
        Assert.False(item.GameObject.ActiveInHierarchy);
        Assert.False(near.GameObject.ActiveInHierarchy);
        Assert.Empty(mount.countdownPowerUpRoutineDictionary);
    }

    [Fact]
    public void An_item_touched_after_the_fatal_hit_is_not_taken()
    {
        using var s = new GameScenario(autoplay: false);
        PlayScene.StartRun(s);
        var mount = s.Gm!.Mount!;
        s.Host.RunSeconds(1f);
        mount.SetUpHit(null);
        Assert.True(mount.IsDying);
        // After the fatal hit the state still reads fly, so the state alone cannot decide a pickup
        // and IsDying has to count as well.
        Assert.Equal(MountController.State.fly, mount.currentState);
        var m = mount.Transform.Position;
        var item = PlayScene.Item(s, PowerUpType.FirePowerUp, new Vector3(m.X, m.Y, 0), Vector2.Zero);
        // Called directly, because a full step could also change the mount's state, and the item
        // might then be refused for that reason.
        item.CheckFrame();
        Assert.True(item.GameObject.ActiveInHierarchy);
        Assert.Empty(mount.countdownPowerUpRoutineDictionary);
    }

    [Fact]
    public void Boxes_overlap_when_their_edges_touch_and_the_container_finds_the_first_live_item_over_a_box()
    {
        using var s = new GameScenario(autoplay: false);
        // The mount has to exist first, as its boxes are looked for in the container at the end.
        Assert.True(s.Host.RunUntil(() => s.Gm!.MountExists, 10));
        var a = new GameObject("A").AddComponent<MyCollider2D>();
        var b = new GameObject("B").AddComponent<MyCollider2D>();
        // A rect holds the offset of the centre, then the size. Box a covers 0 to 1 across and
        // -0.5 to 0.5 in height. With b at (1.5, 1.5) covering 1 to 2 and 0.5 to 2.5, the two
        // share just the corner (1, 0.5).
        a.rect = new Rect(0.5f, 0f, 1f, 1f);
        b.rect = new Rect(0f, 0f, 1f, 2f);
        b.Transform.Position = new Vector3(1.5f, 1.5f, 0);
        Assert.True(a.IsOverLap(b));
        b.Transform.Position = new Vector3(1.51f, 1.5f, 0);
        Assert.False(a.IsOverLap(b));
        // This overload uses the given rect for the other object. Its offset of -0.01 cancels the
        // shift to 1.51, so the edges touch again.
        Assert.True(a.IsOverLap(b.GameObject, new Rect(-0.01f, 0f, 1f, 2f)));
        var item = PlayScene.Item(s, PowerUpType.CoinBonus, new Vector3(0.5f, 0.6f, 0), Vector2.Zero);
        var container = ItemContainerController.Instance!;
        Assert.Same(item, container.ItemIsOverLap(a));
        item.SelfDestruction();
        Assert.Null(container.ItemIsOverLap(a));
        // The mount's two boxes are what every new item tests.
        Assert.Equal(2, container.colliderNeedToCheck.Count);
        // The magnet's box is registered beside the mount's own, so an item can be pulled in
        // before it reaches the craft.
        Assert.Contains(s.Gm!.Mount!.myVirtualCollider!, container.colliderNeedToCheck);
        Assert.Contains(s.Gm.Mount.myMagnetAura!, container.colliderNeedToCheck);
    }
}
