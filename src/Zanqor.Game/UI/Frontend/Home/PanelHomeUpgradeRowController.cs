using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// One upgrade row of the home screen: what it improves and its level, the value now and after the
/// next purchase, the price, and the buy button (tap to buy once, hold to keep buying).
/// </summary>
public sealed class PanelHomeUpgradeRowController : Behaviour
{
    public const string TextMax = "MAX";
    public const string TextNotEnoughGoldButton = "You don't have enough Gold!";
    public const string TextUpgradeMainFirst = "Upgrade your main weapon first!";
    public const string TextNotEnoughGoldToast = "Not enough Gold";
    public const string TextNotAvailable = "This upgrade is not available";
    /// <summary>Game seconds the button must be held before it starts repeating, then between repeats.</summary>
    public const float HoldDelaySeconds = 0.7f, RepeatSeconds = 0.1f;

    public Action? onUpgraded;
    /// <summary>The effects a purchase shows: at the craft, or (gold upgrades) at the idle-gold button.</summary>
    public Prefab? upgradeEffect, coinUpgradeEffect;
    public Text? txtUpgradeDescription, txtUpgradeValue, txtUpgradeNextValue, txtUpgradePrice;
    public Button? btnUpgrade;
    public ShowPopUpIfButtonIsDisable? btnUpgradeDisabledInfo;
    public Image? imgIcon;
    public UpgradeData? upgradeData;
    public UpgradeInfo? upgradeInfo;

    private bool holding, repeating;
    private float holdTime, repeatTime, messageBackIn = -1f;
    private Action<PointerEventData>? onDown, onUp;

    // Table problems are told once per upgrade and level, not on every refresh.
    private static readonly HashSet<(UpgradeType, int)> reported = new();

    /// <summary>The price of the next level, or -1 at the maximum (or without a table row).</summary>
    public long Price { get; private set; } = -1;

    public void Wire(Button button, ShowPopUpIfButtonIsDisable info)
    {
        btnUpgrade = button;
        btnUpgradeDisabledInfo = info;
        info.Attach(button);
        button.OnClick.AddListener(OnUpgradeClicked);
        onDown ??= _ => OnMouseDownOnButtonUpgrade();
        onUp ??= _ => OnMouseUpOnButtonUpgrade();
        button.PointerDown.AddListener(onDown);
        button.PointerUp.AddListener(onUp);
    }

    /// <summary>The sprite that pictures an upgrade on its row.</summary>
    public static string IconOf(UpgradeType type) => type switch
    {
        UpgradeType.FireRate => "powerup_firerate",
        UpgradeType.FirePower => "powerup_firepower",
        UpgradeType.CoinValue => "coin",
        UpgradeType.IdleCoin => "ui_idle_coin",
        UpgradeType.SecondaryWeaponFirePower => "powerup_biggun",
        _ => "powerup_callsupport",
    };

    public void SetData(UpgradeData? data)
    {
        upgradeData = data;
        upgradeInfo = data?.info;
        if (imgIcon != null && data != null)
        {
            var icon = IconOf(data.upgradeType);
            if (Sprite.IsDefined(icon)) imgIcon.Sprite = Sprite.Get(icon);
        }
        Refresh();
    }

    public void Refresh()
    {
        Price = -1;
        var data = upgradeData;
        var info = upgradeInfo;
        var current = data == null ? null : info?.GetUpgradeLevelInfo(data.level);
        if (data == null || info == null || current == null)
        {
            // A row the tables cannot give: shown disabled with the reason, never bought.
            ReportMissing(data, info);
            if (txtUpgradeDescription != null) txtUpgradeDescription.Value = (info?.description ?? data?.upgradeType.ToString() ?? "") + (data != null ? " (Lv" + data.level + ")" : "");
            if (txtUpgradeValue != null) txtUpgradeValue.Value = "-";
            if (txtUpgradeNextValue != null) txtUpgradeNextValue.Value = "";
            if (txtUpgradePrice != null) txtUpgradePrice.Value = "-";
            Disable(TextNotAvailable);
            return;
        }
        if (txtUpgradeDescription != null) txtUpgradeDescription.Value = info.description + " (Lv" + data.level + ")";
        if (txtUpgradeValue != null) txtUpgradeValue.Value = Constant.FormatNumber(current.value);
        if (btnUpgrade != null) btnUpgrade.Interactable = true;
        if (btnUpgradeDisabledInfo != null) btnUpgradeDisabledInfo.enable = false;

        var next = data.nextLevelInfo;
        if (next == null)
        {
            if (txtUpgradeNextValue != null) txtUpgradeNextValue.Value = "";
            if (txtUpgradePrice != null) txtUpgradePrice.Value = TextMax;
            if (btnUpgrade != null) btnUpgrade.Interactable = false;
            return;
        }
        if (txtUpgradeNextValue != null) txtUpgradeNextValue.Value = "> " + Constant.FormatNumber(next.value);
        long price = current.price;
        Price = price;
        if (txtUpgradePrice != null) txtUpgradePrice.Value = Constant.FormatNumber(price);
        var r = RunData.Record;
        if (r.gold < price) { Disable(TextNotEnoughGoldButton); return; }
        if (data.upgradeType == UpgradeType.SecondaryWeaponFirePower && data.level >= r.firePowerUpgradeData.level)
            Disable(TextUpgradeMainFirst);
        else if (data.upgradeType == UpgradeType.SecondaryWeaponStrength && data.level >= r.fireRateUpgradeData.level)
            Disable(TextUpgradeMainFirst);
    }

    private void Disable(string reason)
    {
        if (btnUpgrade != null) btnUpgrade.Interactable = false;
        if (btnUpgradeDisabledInfo != null)
        {
            btnUpgradeDisabledInfo.message = reason;
            // While a hold repeats, the button stays quiet until the finger is lifted.
            btnUpgradeDisabledInfo.enable = !holding;
        }
    }

    private static void ReportMissing(UpgradeData? data, UpgradeInfo? info)
    {
        if (data == null) return;
        if (!reported.Add((data.upgradeType, data.level))) return;
        string file = data.upgradeType is UpgradeType.SecondaryWeaponFirePower or UpgradeType.SecondaryWeaponStrength ? "assets/tables/mounts.json" : "assets/tables/upgrades.json";
        Log.Warning(info == null
            ? $"{file}: no table for the upgrade {data.upgradeType}; its row is shown disabled."
            : $"{file}: the upgrade {data.upgradeType} has no row for level {data.level}; its row is shown disabled.");
    }

    /// <summary>Buys the next level when the gold is there; says so when it is not.</summary>
    public void Upgrade()
    {
        var data = upgradeData;
        var info = upgradeInfo;
        if (data == null || info == null) return;
        var current = info.GetUpgradeLevelInfo(data.level);
        if (current == null || data.nextLevelInfo == null) return;
        long price = current.price;
        var r = RunData.Record;
        if (r.gold < price)
        {
            PopupManager.Instance?.CreateToast(TextNotEnoughGoldToast);
            return;
        }
        LogUpgrade(data.upgradeType, data.level);
        r.gold -= price;
        data.level += 1;
        Refresh();
        Zanqor.Game.Audio.AudioManager.PlaySound(Zanqor.Game.Audio.DataAudioList.Instance.listAudioInUi.buttonClickedUpgradeSuccess);
        PunchIcon();
        ShowUpgradeEffect(data.upgradeType);
        onUpgraded?.Invoke();
    }

    // Gold upgrades flash at the idle-gold button (its animation gets "Pressed"); the others at the craft.
    private void ShowUpgradeEffect(UpgradeType type)
    {
        var effects = Zanqor.Game.Effects.EffectManager.Instance;
        if (effects == null) return;
        if (type is UpgradeType.CoinValue or UpgradeType.IdleCoin)
        {
            var container = PanelHomeController.Instance?.idleCoinContainer;
            var cam = Camera.Main;
            if (container == null || cam == null) return;
            var world = cam.ScreenToWorldPoint(Canvas.ElementToScreenPoint(RectTransform.Of(container)));
            effects.CreateEffect(coinUpgradeEffect, new System.Numerics.Vector2(world.X, world.Y), false, 1f);
            container.GetComponent<Animator>()?.SetTrigger("Pressed");
            return;
        }
        var mount = Zanqor.Game.Core.GamePlayManager.instance?.Mount;
        if (mount != null) effects.CreateEffect(upgradeEffect, new System.Numerics.Vector2(mount.Transform.Position.X, mount.Transform.Position.Y), false, 1f);
    }

    private static void LogUpgrade(UpgradeType type, int levelBefore)
    {
        var parameters = new Dictionary<string, object> { ["upgrade_type"] = type.ToString(), ["upgrade_level"] = levelBefore };
        try { ApplicationManager.instance.LogEvent("upgrade", parameters); }
        catch (Exception e) { Log.Error($"Logging \"upgrade\" failed: {e.Message}"); }
    }

    private Tween punch;

    // The row's icon swells briefly: the purchase is seen where it was made.
    private void PunchIcon()
    {
        if (imgIcon == null) return;
        punch.Kill();
        var t = imgIcon.Transform;
        t.LocalScale = new System.Numerics.Vector3(1.25f, 1.25f, 1f);
        punch = t.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack).SetUnscaled();
    }

    public void OnUpgradeClicked() => Upgrade();

    /// <summary>Finger down on the buy button: from now on the hold is counted.</summary>
    public void OnMouseDownOnButtonUpgrade()
    {
        holding = true;
        repeating = false;
        holdTime = 0f;
        repeatTime = 0f;
        messageBackIn = -1f;
    }

    private void OnMouseUpOnButtonUpgrade()
    {
        if (!holding) return;
        holding = false;
        // After a repeat the lift is quiet for a moment, then the button explains itself again.
        if (repeating) messageBackIn = RepeatSeconds;
        repeating = false;
    }

    /// <summary>True while the buy button is held past its delay and repeats.</summary>
    public bool IsRepeating => repeating;

    protected override void Update()
    {
        if (messageBackIn >= 0f)
        {
            messageBackIn -= Time.DeltaTime;
            if (messageBackIn < 0f && btnUpgradeDisabledInfo != null && btnUpgrade != null && !btnUpgrade.Interactable)
                btnUpgradeDisabledInfo.enable = true;
        }
        if (!holding) return;
        float dt = Time.DeltaTime;
        if (!repeating)
        {
            holdTime += dt;
            if (holdTime < HoldDelaySeconds - 1e-4f) return;
            repeating = true;
            repeatTime = 0f;
            Repeat();
            return;
        }
        repeatTime += dt;
        while (repeatTime >= RepeatSeconds - 1e-4f)
        {
            repeatTime -= RepeatSeconds;
            Repeat();
        }
    }

    private void Repeat()
    {
        if (btnUpgrade == null || !btnUpgrade.Interactable) return;
        if (btnUpgradeDisabledInfo != null) btnUpgradeDisabledInfo.enable = false;
        Upgrade();
    }

    protected override void OnDisable()
    {
        holding = false;
        repeating = false;
    }

    /// <summary>The buy button carries a badge while the gold covers the next level.</summary>
    public void CalculateBadge()
    {
        var badges = NoticeBadgeManager.Instance;
        if (badges == null || btnUpgrade == null) return;
        var rt = btnUpgrade.RectTransform;
        badges.HideAllBadgeOnPanel(rt);
        if (Price >= 0 && RunData.Record.gold >= Price) badges.ShowBadgeOnPanel(rt);
    }
}
