using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Items;

namespace Zanqor.Game.UI.Frontend;

// The upgrade panel, the badges and the idle gold.
public sealed partial class PanelHomeController
{
    /// <summary>Coins that fly from the idle-gold button to the gold counter on collection.</summary>
    public const int CollectCoinCount = 10;

    /// <summary>Called when the idle gold is worth the tripled offer (the idle reward panel's Show).</summary>
    public Action? showIdleReward;

    /// <summary>Any tab toggle changed.</summary>
    public void OnToggleValueChanged(bool on)
    {
        RefreshUpgradePanel();
        CalculateBadge();
    }

    /// <summary>The dimmed area around the upgrade panel was tapped: the panel closes.</summary>
    public void OnPanelUpgradeMaskClicked()
    {
        HideUpgradePanel();
        CalculateBadge();
    }

    private int FirstToggleOn()
    {
        var t = Toggles;
        for (int i = 0; i < t.Length; i++)
            if (t[i] != null && t[i]!.IsOn) return i;
        return -1;
    }

    public void RefreshUpgradePanel()
    {
        var r = RunData.Record;
        var selected = r.mountData.GetSelectedMount();
        var icon = selected?.info?.icon;
        if (imgSideGun != null && icon != null) imgSideGun.Sprite = icon;
        int unlock = GameInformation.Current.sideGunUnlockLevel;
        if (toggleSideGun != null)
        {
            bool locked = unlock >= RunData.MapLevel;
            toggleSideGun.Interactable = !locked;
            if (toggleSideGunToastShower != null && locked)
                toggleSideGunToastShower.message = string.Format(System.Globalization.CultureInfo.InvariantCulture, TextSideGunLocked, unlock);
        }
        int on = FirstToggleOn();
        if (on < 0) { HideUpgradePanel(); return; }
        ShowUpgradePanel();
        newMountUnlockedNotifier?.SetActive(false);
        if (upgradeController == null) return;
        refresh ??= Refresh;
        maskClicked ??= OnPanelUpgradeMaskClicked;
        upgradeController.onUpgraded = refresh;
        upgradeController.onMaskClicked = maskClicked;
        upgradeController.SetData((PanelHomeUpgradeType)on);
    }

    /// <summary>True while the upgrade panel is open.</summary>
    public bool IsUpgradePanelShown => cvgUpgradePanel != null && cvgUpgradePanel.GameObject.ActiveSelf;

    public void ShowUpgradePanel()
    {
        if (cvgUpgradePanel == null || cvgUpgradePanel.GameObject.ActiveSelf) return;
        fadeUpgrade.Kill();
        cvgUpgradePanel.GameObject.SetActive(true);
        cvgUpgradePanel.Alpha = 0f;
        // The back key leaves the panel (with no pointer, there is no mask to tap).
        closeUpgradeOnBack ??= OnPanelUpgradeMaskClicked;
        PressBackKeyController.instance.RegisterNewCallback(closeUpgradeOnBack);
        fadeUpgrade = cvgUpgradePanel.FadeTo(1f, 0.3f);
        FadePrompt(0f);
        GamePlayManager.instance?.playerManager?.MoveMountToUpgradingPosition();
    }

    private Action? closeUpgradeOnBack;

    public void HideUpgradePanel()
    {
        if (closeUpgradeOnBack != null) PressBackKeyController.instance.RemoveCurrentCallback(closeUpgradeOnBack);
        if (cvgUpgradePanel != null && cvgUpgradePanel.GameObject.ActiveSelf)
        {
            fadeUpgrade.Kill();
            var panel = cvgUpgradePanel;
            // Touches pass at once; the picture fades out.
            panel.BlocksRaycasts = false;
            fadeUpgrade = panel.FadeTo(0f, 0.2f).OnComplete(() => { panel.GameObject.SetActive(false); panel.BlocksRaycasts = true; });
            FadePrompt(1f);
            GamePlayManager.instance?.playerManager?.MoveMountToNormalPosition();
        }
        var t = Toggles;
        for (int i = 0; i < t.Length; i++) t[i]?.SetIsOnWithoutNotify(false);
    }

    /// <summary>Whether the gold covers either upgrade of a tab at its current level.</summary>
    public static bool IsTabAffordable(PanelHomeUpgradeType type)
    {
        var (bottom, top) = PanelHomeUpgradeController.RecordsOf(type);
        long gold = RunData.Record.gold;
        return Affordable(bottom, gold) || Affordable(top, gold);
    }

    private static bool Affordable(UpgradeData? data, long gold)
    {
        if (data == null) return false;
        var row = data.currentLevelInfo;
        return row != null && data.nextLevelInfo != null && gold >= row.price;
    }

    public void CalculateBadge()
    {
        var badges = NoticeBadgeManager.Instance;
        if (badges == null) return;
        var t = Toggles;
        for (int i = 0; i < t.Length; i++) if (t[i] != null) badges.HideAllBadgeOnPanel(t[i]!.RectTransform);
        int a = FirstToggleOn();
        var r = RunData.Record;
        int level = RunData.MapLevel;
        if (toggleMainShip != null && a != 0 && IsTabAffordable(PanelHomeUpgradeType.MainShip)) badges.ShowBadgeOnPanel(toggleMainShip.RectTransform);
        if (toggleGold != null && a != 2 && IsTabAffordable(PanelHomeUpgradeType.Gold)) badges.ShowBadgeOnPanel(toggleGold.RectTransform);
        if (toggleSideGun != null && level > GameInformation.Current.sideGunUnlockLevel)
        {
            bool newMount = AnyUnseenUnlockedMount(0);
            bool upgrade = a != 1 && r.mountData.selectedMountType != MountType.Mount00Normal && IsTabAffordable(PanelHomeUpgradeType.SideGun);
            if (newMount || upgrade) badges.ShowBadgeOnPanel(toggleSideGun.RectTransform);
        }
        bool encyclopediaReward = level > 2 && HasEncyclopediaReward();
        if (buttonConfiguration != null)
        {
            var cfg = buttonConfiguration.RectTransform;
            badges.HideAllBadgeOnPanel(cfg);
            if (encyclopediaReward) badges.ShowBadgeOnPanel(cfg);
        }
        // The slide-out menu's encyclopedia button carries the same badge.
        var encyclopedia = PanelHiddenConfigurationMenu.Current?.buttonShowVireriduroPanel;
        if (encyclopedia != null)
        {
            var rt = encyclopedia.RectTransform;
            badges.HideAllBadgeOnPanel(rt);
            if (encyclopediaReward) badges.ShowBadgeOnPanel(rt);
        }
        if (upgradeController != null && upgradeController.GameObject.ActiveInHierarchy) upgradeController.CalculateBadge();
    }

    /// <summary>True when some monster's kills reach the reward of its encyclopedia level.</summary>
    public static bool HasEncyclopediaReward()
    {
        var records = RunData.Record.killRecords;
        var vi = GameInformation.Current.vireriduroInfo;
        if (records == null || vi == null) return false;
        for (int i = 0; i < records.Count; i++)
        {
            var k = records[i];
            if (k == null) continue;
            var reward = vi.FindRewardData(k.level);
            if (reward != null && k.kills >= reward.killRequired) return true;
        }
        return false;
    }

    /// <summary>
    /// The idle-gold button: a small sum is collected at once; one worth at least the tripling time
    /// opens the idle reward panel.
    /// </summary>
    public void OnIdleCoinClicked()
    {
        var r = RunData.Record;
        long c = r.idleCoinData.coin;
        long v = r.idleCoinUpgradeData.currentValue;
        if (c <= 0) return;
        var gi = GameInformation.Current;
        // Whole idle steps the sum is worth; an upgrade worth nothing per step counts as worth the offer.
        long seconds = v > 0 ? SaturatingMath.Multiply(c / v, gi.idleCoinInterval) : long.MaxValue;
        if (seconds < gi.timeRequiredForX3 || showIdleReward == null) CollectIdleCoin();
        else showIdleReward();
    }

    /// <summary>Pays the idle gold and sends coins flying to the gold counter.</summary>
    public void CollectIdleCoin()
    {
        var r = RunData.Record;
        long c = r.idleCoinData.coin;
        r.gold = SaturatingMath.Add(r.gold, Math.Max(0, c));
        r.idleCoinData.coin = 0;
        Zanqor.Game.Audio.AudioManager.PlaySound(Zanqor.Game.Audio.DataAudioList.Instance.listAudioInUi.buttonClickedCollectIdleCoin);
        var prefab = coinFlyEffectPrefab;
        if (prefab == null || imgIdleCoinProgress == null || imgGold == null)
        {
            AfterCollect();
            return;
        }
        var from = imgIdleCoinProgress.Transform.Position;
        var to = imgGold.Transform.Position;
        for (int i = 0; i < CollectCoinCount; i++)
        {
            var go = GameEngine.Current.Pools[Constant.poolNameItem].Spawn(prefab, new Vector3(from.X, from.Y, 0f), Quaternion.Identity);
            var coin = go.GetComponent<CoinController>();
            if (coin == null) { GameEngine.Current.Pools.Despawn(go); if (i == 0) AfterCollect(); continue; }
            coin.Install();
            coin.StartMove(to, i == 0 ? AfterCollect : null);
        }
    }

    private void AfterCollect()
    {
        if (!IsAlive) return;
        if (imgGold != null)
        {
            goldPunch.Kill();
            var t = imgGold.Transform;
            goldPunch = t.ScaleTo(1.2f, 0.05f).OnComplete(() => goldPunch = t.ScaleTo(1f, 0.05f));
        }
        RefreshCommonText();
        CalculateBadge();
        RefreshUpgradePanel();
    }
}
