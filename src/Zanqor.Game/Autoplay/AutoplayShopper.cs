using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Autoplay;

/// <summary>
/// The pilot's visit to the home screen between runs: it collects the idle gold and then buys the
/// cheapest upgrade the gold covers, again and again, by tapping the tabs and buttons as a player
/// would; when nothing more is affordable it closes the panel and lets the run start.
/// </summary>
public sealed class AutoplayShopper
{
    /// <summary>Seconds between two taps, so panels have opened or closed before the next.</summary>
    public const float TapSeconds = 0.35f;

    private readonly int fingerIndex;
    private float wait;
    private bool tapping;
    private Vector2 tapAt;
    private bool idleCollected;

    /// <summary>Upgrades bought by pilots since start-up (for logs and tests).</summary>
    public static int purchases;

    /// <summary>How pilots choose what to buy (the balance simulator sets it; cheapest by default).</summary>
    public static ShopPolicy Policy { get; set; } = ShopPolicy.Cheapest;

    // The slot the round-robin buyer waits to buy next (0..5: ship, side gun, gold; bottom row then top).
    private static int roundRobinSlot;

    /// <summary>Starts the round-robin buyer at its first slot again (a new player).</summary>
    public static void ResetPolicy() => roundRobinSlot = 0;

    public AutoplayShopper(int fingerIndex) { this.fingerIndex = fingerIndex; }

    /// <summary>Starts a fresh visit (a new home screen).</summary>
    public void Reset()
    {
        wait = TapSeconds;
        tapping = false;
        idleCollected = false;
    }

    /// <summary>One frame of following a tutorial: the highlighted control is touched once it shows.</summary>
    public void FollowTutorial(float seconds)
    {
        if (tapping) { Input.PushFingerUp(fingerIndex, tapAt); tapping = false; wait = TapSeconds; return; }
        if (wait > 0f) { wait -= seconds; return; }
        var focus = StepByStepTutorialController.Instance?.forcedClickController;
        if (focus == null || !focus.GameObject.ActiveInHierarchy || focus.focusedRect == null) return;
        Tap(focus.focusedRect);
    }

    /// <summary>One frame of shopping; false once there is nothing left to do on this home screen.</summary>
    public bool Update(float seconds)
    {
        if (tapping)
        {
            Input.PushFingerUp(fingerIndex, tapAt);
            tapping = false;
            wait = TapSeconds;
            return true;
        }
        if (wait > 0f) { wait -= seconds; return true; }
        var home = PanelHomeController.Instance;
        if (home == null || !home.GameObject.ActiveInHierarchy) return false;

        var reward = GameObject.FindObjectOfType<PanelIdleRewardController>();
        if (reward != null && reward.IsOpen)
        {
            var collect = reward.GetComponentsInChildren<Button>();
            for (int i = 0; i < collect.Length; i++)
                if (collect[i].GameObject.Name == "Collect") { Tap(collect[i]); return true; }
            reward.OnButtonCollectClicked();
            return true;
        }
        if (!idleCollected)
        {
            idleCollected = true;
            var idle = home.idleCoinContainer?.GetComponent<Button>();
            if (idle != null && idle.IsInteractable() && RunData.Record.idleCoinData.coin > 0) { Tap(idle); return true; }
        }

        var best = Choose(Policy, out var tab, out bool bottom);
        if (best == null)
        {
            if (!home.IsUpgradePanelShown) return false;
            // Done: close the panel by tapping the open tab again.
            var open = FirstOn(home);
            if (open != null) { Tap(open); return true; }
            home.OnPanelUpgradeMaskClicked();
            return true;
        }
        var toggle = home.Toggles[(int)tab];
        var upgrade = home.upgradeController;
        if (toggle == null || upgrade == null) return false;
        if (!toggle.IsOn || !home.IsUpgradePanelShown || upgrade.panelHomeUpgradeType != tab)
        {
            if (!toggle.IsInteractable()) return false;
            Tap(toggle);
            return true;
        }
        var row = bottom ? upgrade.rowBottom : upgrade.rowTop;
        var button = row?.btnUpgrade;
        if (row == null || button == null || !button.IsInteractable() || row.upgradeData != best)
        {
            // A row the panel will not sell is passed over, so the round robin never waits on it for ever.
            if (Policy == ShopPolicy.RoundRobin) roundRobinSlot = (SlotOf(tab, bottom) + 1) % SlotCount;
            return false;
        }
        Tap(button);
        purchases++;
        if (Policy == ShopPolicy.RoundRobin) roundRobinSlot = (SlotOf(tab, bottom) + 1) % SlotCount;
        Log.Info($"Autoplay: buying {best.upgradeType} level {best.level + 1}.");
        return true;
    }

    private static Toggle? FirstOn(PanelHomeController home)
    {
        var t = home.Toggles;
        for (int i = 0; i < t.Length; i++) if (t[i] != null && t[i]!.IsOn) return t[i];
        return null;
    }

    private void Tap(Component target)
    {
        tapAt = Canvas.ElementToScreenPoint(RectTransform.Of(target.GameObject));
        Input.PushFingerDown(fingerIndex, tapAt);
        tapping = true;
    }

    /// <summary>The cheapest upgrade the gold covers now, with its tab and row; none when nothing is.</summary>
    public static UpgradeData? Cheapest(out PanelHomeUpgradeType tab, out bool bottom)
    {
        tab = PanelHomeUpgradeType.MainShip;
        bottom = true;
        UpgradeData? best = null;
        long bestPrice = long.MaxValue;
        var r = RunData.Record;
        bool sideGun = RunData.MapLevel > GameInformation.Current.sideGunUnlockLevel && r.mountData.selectedMountType != MountType.Mount00Normal;
        for (int t = 0; t < 6; t++)
        {
            var type = (PanelHomeUpgradeType)(t / 2);
            if (type == PanelHomeUpgradeType.SideGun && !sideGun) continue;
            var (b, top) = PanelHomeUpgradeController.RecordsOf(type);
            var d = t % 2 == 0 ? b : top;
            long price = Affordable(d, r);
            if (price < 0 || price >= bestPrice) continue;
            best = d;
            bestPrice = price;
            tab = type;
            bottom = t % 2 == 0;
        }
        return best;
    }

    // The price of the next level when the gold covers it and the row allows it, else -1.
    private static long Affordable(UpgradeData? d, DataManager r)
    {
        if (d == null || d.nextLevelInfo == null) return -1;
        var row = d.currentLevelInfo;
        if (row == null || row.price > r.gold) return -1;
        if (d.upgradeType == UpgradeType.SecondaryWeaponFirePower && d.level >= r.firePowerUpgradeData.level) return -1;
        if (d.upgradeType == UpgradeType.SecondaryWeaponStrength && d.level >= r.fireRateUpgradeData.level) return -1;
        return row.price;
    }

    // The price of the next level when the row allows one (whatever the gold), else -1.
    private static long Price(UpgradeData? d, DataManager r)
    {
        if (d == null || d.nextLevelInfo == null) return -1;
        var row = d.currentLevelInfo;
        if (row == null || row.price < 0) return -1;
        if (d.upgradeType == UpgradeType.SecondaryWeaponFirePower && d.level >= r.firePowerUpgradeData.level) return -1;
        if (d.upgradeType == UpgradeType.SecondaryWeaponStrength && d.level >= r.fireRateUpgradeData.level) return -1;
        return row.price;
    }

    private const int SlotCount = 6;

    private static int SlotOf(PanelHomeUpgradeType tab, bool bottom) => (int)tab * 2 + (bottom ? 0 : 1);

    // The upgrade in a slot and its next price (-1 when the slot cannot be bought at all now).
    private static (UpgradeData? data, long price) Slot(int slot, DataManager r)
    {
        var type = (PanelHomeUpgradeType)(slot / 2);
        bool sideGun = RunData.MapLevel > GameInformation.Current.sideGunUnlockLevel && r.mountData.selectedMountType != MountType.Mount00Normal;
        if (type == PanelHomeUpgradeType.SideGun && !sideGun) return (null, -1);
        var (b, top) = PanelHomeUpgradeController.RecordsOf(type);
        var d = slot % 2 == 0 ? b : top;
        return (d, Price(d, r));
    }

    /// <summary>
    /// What the policy buys now, with its tab and row; none when it buys nothing (yet).
    /// <list type="bullet">
    /// <item><see cref="ShopPolicy.Cheapest"/>: the cheapest upgrade the gold covers.</item>
    /// <item><see cref="ShopPolicy.FirePowerFirst"/>: the ship's fire power whenever the gold covers it;
    /// anything else only with the gold left above the next fire-power price (the cheapest first), so
    /// the other rows wait until fire power is at its last level.</item>
    /// <item><see cref="ShopPolicy.RoundRobin"/>: the rows in turn, saving up for the next one; a row that
    /// cannot be bought at all is passed over.</item>
    /// </list>
    /// </summary>
    public static UpgradeData? Choose(ShopPolicy policy, out PanelHomeUpgradeType tab, out bool bottom)
    {
        var r = RunData.Record;
        if (policy == ShopPolicy.RoundRobin)
        {
            for (int i = 0; i < SlotCount; i++)
            {
                int slot = (roundRobinSlot + i) % SlotCount;
                var (d, price) = Slot(slot, r);
                if (price < 0) continue;
                roundRobinSlot = slot;
                tab = (PanelHomeUpgradeType)(slot / 2);
                bottom = slot % 2 == 0;
                return price <= r.gold ? d : null;
            }
            tab = PanelHomeUpgradeType.MainShip;
            bottom = true;
            return null;
        }
        if (policy == ShopPolicy.FirePowerFirst)
        {
            long reserve = 0;
            for (int slot = 0; slot < SlotCount; slot++)
            {
                var (d, price) = Slot(slot, r);
                if (d == null || d.upgradeType != UpgradeType.FirePower || price < 0) continue;
                if (price <= r.gold)
                {
                    tab = (PanelHomeUpgradeType)(slot / 2);
                    bottom = slot % 2 == 0;
                    return d;
                }
                reserve = price;
            }
            UpgradeData? best = null;
            long bestPrice = long.MaxValue;
            tab = PanelHomeUpgradeType.MainShip;
            bottom = true;
            for (int slot = 0; slot < SlotCount; slot++)
            {
                var (d, price) = Slot(slot, r);
                if (price < 0 || price >= bestPrice || price > r.gold - reserve) continue;
                best = d;
                bestPrice = price;
                tab = (PanelHomeUpgradeType)(slot / 2);
                bottom = slot % 2 == 0;
            }
            return best;
        }
        return Cheapest(out tab, out bottom);
    }

    /// <summary>The cheapest price of any next upgrade level the rows allow now, gold or not (-1: none).</summary>
    public static long CheapestNextPrice()
    {
        var r = RunData.Record;
        long best = -1;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            long price = Slot(slot, r).price;
            if (price >= 0 && (best < 0 || price < best)) best = price;
        }
        return best;
    }
}

/// <summary>How a pilot spends its gold on the home screen.</summary>
public enum ShopPolicy
{
    Cheapest,
    FirePowerFirst,
    RoundRobin,
}
