using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Items;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// The home screen between runs: gold, diamonds and energy, the idle gold waiting (its button fills as
/// the next step accrues), the upgrade panel with its three tabs, and the badges that say where
/// something can be done. It changes the player record in memory only; the game saves it.
/// </summary>
public sealed partial class PanelHomeController : Behaviour
{
    public const string TextQuitTitle = "Quit?";
    public const string TextQuitMessage = "Are you sure you want to quit the game?";
    public const string TextSideGunLocked = "Please clear level {0} to unlock this feature";
    public const float SlidePromptFadeSeconds = 0.3f;

    public CanvasGroup? canvasGroup;
    public Image? imgGold, imgDiamond, imgStamina;
    // The counters are drawn without garbage; they read as Constant.FormatNumber writes them.
    public BufferText? txtGold, txtDiamond, txtStamina;
    public Button? buttonConfiguration;
    /// <summary>The map-level strip (the level the next run plays).</summary>
    public LevelScrollerController? levelScrollerController;
    public Text? txtLevel;
    public CanvasGroup? txtSlideToPlay;
    public GameObject? handGuide;
    public CanvasGroup? cvgUpgradePanel;
    public PanelHomeUpgradeController? upgradeController;
    public Toggle? toggleMainShip, toggleSideGun, toggleGold;
    public ShowPopUpIfToggleIsDisable? toggleSideGunToastShower;
    public GameObject? newMountUnlockedNotifier;
    public Image? imgSideGun;
    public GameObject? idleCoinContainer;
    public Prefab? coinFlyEffectPrefab;
    public BufferText? txtIdleCoinValue;
    public Image? imgIdleCoinProgress;

    private Toggle?[]? toggles;
    private bool energyRoutineRunning, idleRoutineRunning;
    private float notifierDelay = -1f;
    private Action? refresh, maskClicked, newMountSelected, quitPrompt, onStaminaAdded;
    private Tween fadeHome, fadeUpgrade, fadePrompt, goldPunch;
    private long shownGold = long.MinValue, shownIdle = long.MinValue;
    private int shownDiamond = int.MinValue, shownStamina = int.MinValue, shownLimit = int.MinValue, shownLevel = int.MinValue;

    /// <summary>The tab toggles in the order main ship, side gun, gold.</summary>
    public Toggle?[] Toggles => toggles ??= new[] { toggleMainShip, toggleSideGun, toggleGold };

    /// <summary>The scene's home screen, or none.</summary>
    public static PanelHomeController? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        if (txtSlideToPlay != null) txtSlideToPlay.Alpha = 0f;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // The game flow shows the screen by activating it and hides it by deactivating it when a run starts.
    protected override void OnEnable() => Show();

    protected override void OnDisable() => StopShowing();

    /// <summary>Brings the screen up to date and starts its live counters.</summary>
    public void Show()
    {
        if (!GameObject.ActiveSelf) { GameObject.SetActive(true); return; }
        fadeHome.Kill();
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        shownGold = shownIdle = long.MinValue;
        shownDiamond = shownStamina = shownLimit = shownLevel = int.MinValue;
        var r = RunData.Record;
        levelScrollerController?.SetLevel(RunData.MapLevel);
        r.idleCoinData.RecalculateCoin();
        Refresh();
        energyRoutineRunning = true;
        idleRoutineRunning = true;
        quitPrompt ??= PromptQuitDialog;
        PressBackKeyController.instance.RegisterNewCallback(quitPrompt);
        if (RunData.IsFirstHomeScreen)
        {
            // The very first home screen offers only the start of a run.
            for (int i = 0; i < Toggles.Length; i++) Toggles[i]?.GameObject.SetActive(false);
            buttonConfiguration?.GameObject.SetActive(false);
            idleCoinContainer?.SetActive(false);
            levelScrollerController?.Hide();
        }
        else OpenTabAskedByDeveloper();
        newMountSelected ??= OnNewMountSelected;
        if (upgradeController != null) upgradeController.onNewMountSelected = newMountSelected;
        newMountUnlockedNotifier?.SetActive(false);
        notifierDelay = 0.5f;
        // The tutorials look once per scene, when the home screen first shows.
        if (!tutorialsChecked)
        {
            tutorialsChecked = true;
            StepByStepTutorialController.Instance?.Show();
        }
    }

    /// <summary>
    /// Developer switch <c>ZANQOR_HOME_TAB</c> (ship, sidegun or gold): the home screen opens with that
    /// tab of the upgrade panel, so a screenshot of the panel can be taken and looked at.
    /// </summary>
    private void OpenTabAskedByDeveloper()
    {
        int tab = (Environment.GetEnvironmentVariable("ZANQOR_HOME_TAB") ?? "").Trim().ToLowerInvariant() switch
        {
            "ship" => 0,
            "sidegun" => 1,
            "gold" => 2,
            _ => -1,
        };
        var toggle = tab >= 0 ? Toggles[tab] : null;
        if (toggle != null && toggle.Interactable && toggle.GameObject.ActiveSelf) toggle.IsOn = true;
    }

    /// <summary>Fades the screen out and deactivates it.</summary>
    public void Hide()
    {
        fadeHome.Kill();
        if (canvasGroup != null && GameObject.ActiveInHierarchy)
            fadeHome = canvasGroup.FadeTo(0f, 0.2f).OnComplete(() => GameObject.SetActive(false));
        else GameObject.SetActive(false);
        HideSlideToPlay();
        StopShowing();
    }

    private void StopShowing()
    {
        if (quitPrompt != null) PressBackKeyController.instance.RemoveCurrentCallback(quitPrompt);
        energyRoutineRunning = false;
    }

    public void ShowSlideToPlay() => FadePrompt(1f);

    public void HideSlideToPlay() => FadePrompt(0f);

    private void FadePrompt(float alpha)
    {
        if (txtSlideToPlay == null) return;
        fadePrompt.Kill();
        fadePrompt = txtSlideToPlay.FadeTo(alpha, SlidePromptFadeSeconds);
    }

    public void Refresh()
    {
        RefreshCommonText();
        RefreshUpgradePanel();
        CalculateBadge();
        CalculateStamina();
    }

    public void RefreshCommonText()
    {
        var r = RunData.Record;
        if (txtGold != null && r.gold != shownGold) { shownGold = r.gold; SetNumber(txtGold, r.gold); }
        if (txtDiamond != null && r.diamond != shownDiamond) { shownDiamond = r.diamond; SetNumber(txtDiamond, r.diamond); }
        long idle = r.idleCoinData.coin;
        if (txtIdleCoinValue != null && idle != shownIdle) { shownIdle = idle; SetNumber(txtIdleCoinValue, idle); }
        int level = RunData.MapLevel;
        if (txtLevel != null && level != shownLevel) { shownLevel = level; txtLevel.Value = "Level " + level; }
        WriteStamina();
    }

    private readonly char[] numberChars = new char[32];

    private void SetNumber(BufferText label, long value)
    {
        if (!Constant.FormatNumber(value, numberChars, out int n)) { label.Set(Constant.FormatNumber(value)); return; }
        label.Set(numberChars.AsSpan(0, n));
    }

    private void WriteStamina()
    {
        if (txtStamina == null) return;
        int e = RunData.Energy, limit = GameInformation.Current.staminaLimit;
        if (e == shownStamina && limit == shownLimit) return;
        shownStamina = e;
        shownLimit = limit;
        // "{0}/{1}": the energy as counters show numbers, then the limit.
        var buffer = numberChars.AsSpan();
        if (Constant.FormatNumber(e, buffer, out int n) && n < buffer.Length - 1)
        {
            buffer[n++] = '/';
            if (limit.TryFormat(buffer[n..], out int w, default, System.Globalization.CultureInfo.InvariantCulture)) { txtStamina.Set(buffer[..(n + w)]); return; }
        }
        txtStamina.Set(Constant.FormatNumber((long)e) + "/" + limit);
    }

    /// <summary>Brings the energy up to date, rewriting its counter when points were added.</summary>
    public void CalculateStamina()
    {
        onStaminaAdded ??= WriteStamina;
        RunData.Record.staminaInfo.UpdateStamina(onStaminaAdded);
        // Energy paid or bought elsewhere shows too.
        WriteStamina();
    }

    private bool promptShown, tutorialsChecked;

    // Back from the background: idle gold and energy went on counting meanwhile.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !GameObject.ActiveInHierarchy) return;
        RunData.Record.idleCoinData.RecalculateCoin();
        RefreshCommonText();
        CalculateStamina();
    }

    protected override void Update()
    {
        // The prompt comes up once the craft has landed (and the upgrade panel is closed).
        if (!promptShown && GamePlayManager.instance is { slideToPlayShown: true } && !IsUpgradePanelShown && !StepByStepTutorialController.isPlaying)
        {
            promptShown = true;
            ShowSlideToPlay();
        }
        if (energyRoutineRunning) CalculateStamina();
        if (idleRoutineRunning) TickIdleCoin();
        if (notifierDelay >= 0f)
        {
            notifierDelay -= Time.DeltaTime;
            if (notifierDelay < 0f)
            {
                if (levelScrollerController != null && levelScrollerController.GameObject.ActiveSelf) levelScrollerController.PlayShowAnimation();
                ShowNewMountNotifierIfAny();
            }
        }
    }

    private void TickIdleCoin()
    {
        var idle = RunData.Record.idleCoinData;
        int interval = Math.Max(1, GameInformation.Current.idleCoinInterval);
        float e = (float)(GameClock.Now - idle.lastIncreaseCoinTime).TotalSeconds;
        if (imgIdleCoinProgress != null) imgIdleCoinProgress.FillAmount = Math.Clamp(e / interval, 0f, 1f);
        if (e >= interval)
        {
            idle.RecalculateCoin();
            RefreshCommonText();
        }
    }

    private void ShowNewMountNotifierIfAny()
    {
        if (newMountUnlockedNotifier == null || RunData.MapLevel <= GameInformation.Current.sideGunUnlockLevel) return;
        // The first two mounts are the new-ship tutorial's to announce.
        if (AnyUnseenUnlockedMount(2)) newMountUnlockedNotifier.SetActive(true);
    }

    /// <summary>True when a saved mount from entry <paramref name="from"/> on is unlocked and not yet seen.</summary>
    public static bool AnyUnseenUnlockedMount(int from)
    {
        var mounts = RunData.Record.mountData.mounts;
        if (mounts == null) return false;
        int level = RunData.MapLevel;
        for (int i = from; i < mounts.Count; i++)
        {
            var m = mounts[i];
            var info = m?.info;
            if (m != null && info != null && !m.hasSeenByUser && info.unlockLevel < level) return true;
        }
        return false;
    }

    public void OnButtonHamburgerMenuClicked()
    {
        var menu = PanelHiddenConfigurationMenu.Current;
        if (menu == null) { PopupManager.Instance?.CreateToast("The menu is not available yet"); return; }
        if (menu.IsShown) menu.Hide(); else menu.Show();
    }

    public void OnNewMountSelected()
    {
        RunData.CreateMount();
        Refresh();
    }

    /// <summary>The back key on the home screen: ask before quitting.</summary>
    public void PromptQuitDialog()
    {
        PopupManager.Instance?.CreatePopupDialog(TextQuitTitle, TextQuitMessage, "OK", "Cancel", QuitGame, null, true);
    }

    /// <summary>Quits: the record is saved on the way out and the window closes.</summary>
    public static void QuitGame()
    {
        try { GameEngine.Current.SendApplicationQuit(); }
        catch (Exception e) { Log.Exception(e, "Saving on quit failed"); }
        GameEngine.Current.RequestQuit();
    }
}
