/*
 * Replaces the player's mount and passes later requests on to the one in place. CreateMount keeps
 * the old position, picks a template for the selected type, installs the copy and hooks up its
 * first touch. The other methods act on mountController and do nothing, or return null, while
 * there is no mount.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Player;

namespace Zanqor.Game.Core;

public partial class PlayerManager
{
    public MountController? mountController;
    /// <summary>The mount template of a mount type (the scene gives its list of mount templates).</summary>
    public Func<MountType, Prefab>? mountPrefabs;
    private Func<bool>? firstTouchRelay;

    /// <summary>Creates the selected mount (where the old one was, if there is one) and installs it.</summary>
    public void CreateMount()
    {
        var position = startPos;
        if (mountController != null && mountController.IsAlive)
        {
            // Read before the old object is destroyed, so the new mount appears where the player
            // left the old one; otherwise it starts at startPos.
            position = mountController.Transform.Position;
            GameObject.Destroy(mountController.GameObject);
        }
        var type = DataManager.IsLoaded ? DataManager.Instance.mountData.selectedMountType : MountType.Mount00Normal;
        if (mountPrefabs == null)
        {
            Log.Error("The player manager was given no mount templates; no mount is created.");
            return;
        }
        var prefab = mountPrefabs(type);
        var go = prefab.Instantiate(position, Quaternion.Identity, Transform);
        mountController = go.GetComponent<MountController>();
        if (mountController == null)
        {
            Log.Error($"Mount template '{prefab.Name}' has no MountController.");
            return;
        }
        mountController.Install();
        mountController.introPosition = introPosition;
        var move = mountController.movermentController ?? go.GetComponent<MountMovermentController>();
        if (move != null)
        {
            // One delegate is kept and shared by successive mounts. It looks up onFirstTouch only
            // when called, so that handler can be set or replaced after the mount is created.
            firstTouchRelay ??= RelayFirstTouch;
            move.onFirstTouch = firstTouchRelay;
        }
    }

    /// <summary>
    /// With no handler set the answer is false, meaning the run has not started.
    /// </summary>
    private bool RelayFirstTouch() => onFirstTouch?.Invoke() ?? false;

    /// <summary>The mount's object while it exists and is active.</summary>
    public GameObject? GetMount() =>
        mountController != null && mountController.IsAlive && mountController.GameObject.ActiveInHierarchy ? mountController.GameObject : null;

    public void InitGunToPetAndMount() => mountController?.InstallGun();

    public void SetUpIntro(Action? onStart, Action? onFinished) => mountController?.SetUpIntro(onStart, onFinished);

    public void MoveMountToUpgradingPosition() => MoveMountTo(upgradingPosition);

    public void MoveMountToNormalPosition() => MoveMountTo(introPosition);

    private void MoveMountTo(Vector3 position)
    {
        if (mountController == null || !mountController.IsAlive) return;
        // A move still under way is killed first, so two tweens never pull the mount towards
        // different positions.
        mountController.Transform.KillTweens();
        mountController.Transform.MoveTo(position, 0.3f);
    }
}
