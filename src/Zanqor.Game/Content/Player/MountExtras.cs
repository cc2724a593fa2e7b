using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Items;
using Zanqor.Game.Player;
using Zanqor.Game.Weapons;

namespace Zanqor.Game.Content;

/// <summary>What every mount template carries for the drops and power-ups: its pick-up boxes, the support craft, its hit and death effects.</summary>
public static class MountExtras
{
    /// <summary>Side of the magnet aura's box around the mount, world units.</summary>
    public const float MagnetSide = 1.6f;

    private static Prefab? support;

    /// <summary>Adds the body box (tagged "Player"), the magnet aura (tagged "MagnetAura"), the support craft and the effects.</summary>
    public static void Apply(MountController mount)
    {
        var body = mount.GameObject.AddComponent<MyCollider2D>();
        body.rect = new Rect(0f, 0f, 0.6f, 0.7f);
        mount.myVirtualCollider = body;
        var aura = new GameObject("MagnetAura", mount.Transform) { Tag = ItemController.tagMagnetAura };
        var auraBox = aura.AddComponent<MyCollider2D>();
        auraBox.rect = new Rect(0f, 0f, MagnetSide, MagnetSide);
        mount.myMagnetAura = auraBox;
        mount.supportMountPrefab = SupportCraft();
        // The slowed look: a cold ring around the craft while a monster or a power-down slows it.
        var slow = new GameObject("SlowEffect", mount.Transform);
        var ring = slow.AddComponent<SpriteRenderer>();
        ring.SetSprite("flash_ring");
        ring.DrawSize = new Vector2(1.3f, 1.3f);
        ring.Color = new Color(0.45f, 0.75f, 1f, 0.8f);
        ring.SortingLayer = SceneLayers.Mount + 1;
        slow.SetActive(false);
        mount.slowEffect = slow;
        mount.effects.effHitPrefab = EffectTemplates.MountHit();
        mount.effects.effDiePrefab = EffectTemplates.MountBlast();
    }

    /// <summary>The support craft: its sprite and its controller (the gun is built from the mount's when installed).</summary>
    public static Prefab SupportCraft() => support ??= new Prefab("SupportCraft", () =>
    {
        var go = new GameObject("SupportCraft");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite("support_craft");
        sr.SortingLayer = SceneLayers.Mount;
        go.AddComponent<SupportMountController>();
        return go;
    });
}
