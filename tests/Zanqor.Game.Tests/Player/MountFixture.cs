/*
 * Builds a small scene in which a mount can be tested without the full game. The constructor loads
 * the scene through Build, which wires up camera, flow hub, managers and mount, and then installs
 * the mount unless told not to. Tests advance time through Host and call StartFlying when they
 * need steering or hits.
 */
using Zanqor.Game.Content;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Items;
using Zanqor.Game.Player;

namespace Zanqor.Game.Tests.Player;

/// <summary>A bare play field with the camera, the flow hub (its play cycle off), the player manager and one installed mount.</summary>
public sealed class MountFixture
{
    public readonly HeadlessHost Host;
    public GamePlayManager Gm = null!;
    public MountController Mount = null!;
    public ItemManager Items = null!;
    public Camera Camera = null!;
    public float FireRate = 10f, FirePower = 1f;

    public MountFixture(int seed = 7, bool install = true)
    {
        Host = new HeadlessHost(seed);
        Host.LoadScene("Mount", Build);
        if (install) Mount.Install();
    }

    private void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 5.12f;
        // The field is static, so a size set by an earlier scene would otherwise carry over.
        Constant.sizeOfCamera = Vector2.Zero;
        var root = new GameObject("GamePlay");
        Gm = root.AddComponent<GamePlayManager>();
        Gm.runPlayCycle = false;
        Gm.playerManager = new GameObject("Players", root.Transform).AddComponent<PlayerManager>();
        Gm.playerManager.mountPrefabs = PlayerTemplates.CreateMount;
        Items = new GameObject("Items", root.Transform).AddComponent<ItemManager>();
        Items.itemCoinPrefab = ItemTemplates.Coin();
        // Starts at y -7, below the visible bottom edge at -5.12, so the intro has to bring the
        // craft into view.
        var go = PlayerTemplates.CreateMount(MountType.Mount00Normal).Instantiate(new Vector3(0, -7, 0), Quaternion.Identity);
        Mount = go.GetComponent<MountController>()!;
        // The lambdas read the fields at call time, so a test can change FireRate or FirePower
        // after building.
        Mount.fireRateValueSource = () => FireRate;
        Mount.firePowerValueSource = () => FirePower;
    }

    /// <summary>Puts the run into play: state play, the mount flying and firing.</summary>
    public void StartFlying()
    {
        // Needs an installed mount, since InstallGun and SetUpFly do nothing before Install.
        Gm.currentState = GamePlayManager.State.play;
        Mount.InstallGun();
        Mount.SetUpFly();
    }
}
