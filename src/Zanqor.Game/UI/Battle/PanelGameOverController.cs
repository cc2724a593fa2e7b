using Zanqor.Game.Data;
using System.Collections;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Services;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.UI.Battle;

/// <summary>The end screen: shows the run's gold and level, pays it into the player record, empties the pools and reloads the scene.</summary>
public sealed partial class PanelGameOverController : Behaviour
{
    public bool isWin;
    public bool shown;
    public bool contentShown;
    /// <summary>The level just played, as the level strip shows it.</summary>
    public int levelShown;
    public long goldShown;
    public bool collectX3Visible;
    private bool _paid;
    private bool _leaving;
    /// <summary>True while the triple-payout video asked for here is showing.</summary>
    public bool waitingForVideo;
    public LevelScrollerController? levelScrollerController;
    private Action? _scrollStrip;

    /// <summary>True once the run has been paid out.</summary>
    public bool paid => _paid;

    public void Show(bool isWin)
    {
        this.isWin = isWin;
        GameObject.SetActive(true);
        shown = true;
        contentShown = false;
        _paid = false;
        _leaving = false;
        waitingForVideo = false;
        var gm = GamePlayManager.instance;
        goldShown = gm?.collectionInfo.gold ?? 0;
        collectX3Visible = goldShown > 0;
        levelShown = isWin ? Math.Max(1, RunData.MapLevel - 1) : RunData.MapLevel;
        ShowPanel();
        if (levelScrollerController != null)
        {
            levelScrollerController.SetLevel(levelShown);
            levelScrollerController.PlayShowAnimation();
        }
        Audio.AudioManager.PlaySound(isWin ? Audio.DataAudioList.Instance.listAudioInGamePlay.sfxVictory : Audio.DataAudioList.Instance.listAudioInGamePlay.sfxLose);
        if (!isWin) ShowContent();
        else
        {
            _scrollStrip ??= ScrollStrip;
            Invoke(_scrollStrip, 1.5f);
            Invoke(ShowContent, 2.5f);
        }
    }

    private void ScrollStrip() => levelScrollerController?.PlayScrollAnimation();

    protected override void OnEnable()
    {
        ROVaruveVazEziduvu.onRewardedVideoAdRewarded += OnRewardedAdCompleted;
        ROVaruveVazEziduvu.onRewardedVideoAdClosed += OnRewardedAdClosed;
        ROVaruveVazEziduvu.onRewardedVideoAdShowFailed += OnRewardedAdShowFailed;
    }

    protected override void OnDisable()
    {
        ROVaruveVazEziduvu.onRewardedVideoAdRewarded -= OnRewardedAdCompleted;
        ROVaruveVazEziduvu.onRewardedVideoAdClosed -= OnRewardedAdClosed;
        ROVaruveVazEziduvu.onRewardedVideoAdShowFailed -= OnRewardedAdShowFailed;
    }

    private static bool VideoReady() => ROVaruveVazEziduvu.Registered is { } ads && ads.IsRewardedVideoReady();

    public void OnCollectRewardX3Clicked() => ShowRewarded();

    public void OnCollectRewardX3ClickedWhenDisabled() => ShowRewarded();

    /// <summary>Shows the video that triples the payout, when one is ready.</summary>
    public void ShowRewarded()
    {
        if (_paid || _leaving || waitingForVideo || !contentShown || !VideoReady()) return;
        waitingForVideo = true;
        if (Data.DataManager.IsLoaded) Data.DataManager.Instance.lastRewardedAd = Data.GameClock.Now;
        ROVaruveVazEziduvu.Registered!.ShowRewardedVideo();
        RefreshButtons();
    }

    /// <summary>The video earned its reward: the run pays three times its gold, once.</summary>
    public void OnRewardedAdCompleted()
    {
        if (!waitingForVideo) return;
        if (ApplyCollectionInfo(3)) LoadNextLevel();
    }

    /// <summary>The video closed: a run not yet paid (no reward came) pays once; the screen leaves either way.</summary>
    public void OnRewardedAdClosed()
    {
        if (!waitingForVideo) return;
        waitingForVideo = false;
        ApplyCollectionInfo(1);
        LoadNextLevel();
    }

    /// <summary>The video could not be shown: the screen stays, and the buttons can be pressed again.</summary>
    public void OnRewardedAdShowFailed()
    {
        if (!waitingForVideo) return;
        waitingForVideo = false;
        RefreshButtons();
    }

    /// <summary>
    /// Shows an interstitial when one is due (15 s since the last rewarded video, 30 s since the last
    /// interstitial, more runs played than the remote minimum, one ready), then calls <paramref name="onFinished"/>.
    /// </summary>
    public void ShowInterstitial(Action? onFinished)
    {
        var ads = ROVaruveVazEziduvu.Registered;
        if (ads != null && Data.DataManager.IsLoaded && InterstitialDue(Data.DataManager.Instance, Data.GameClock.Now, Data.FirebaseInit.MinGamePlayToShowInterstitialAd, ads.IsInterstitialReady()))
        {
            ads.ShowInterstitial();
            Data.DataManager.Instance.lastInterstitial = Data.GameClock.Now;
        }
        onFinished?.Invoke();
    }

    /// <summary>The interstitial rule on its own.</summary>
    public static bool InterstitialDue(Data.DataManager d, DateTime now, int minGamePlay, bool ready) =>
        (now - d.lastRewardedAd).TotalSeconds >= 15 && (now - d.lastInterstitial).TotalSeconds >= 30
        && minGamePlay < d.numberOfGamePlayed && ready;

    public void ShowContent()
    {
        contentShown = true;
        ShowResult();
        RefreshButtons();
    }

    public void OnCollectRewardClicked()
    {
        if (waitingForVideo || !ApplyCollectionInfo(1)) return;
        LoadNextLevel();
    }

    /// <summary>Pays the run's gold times the multiplier and its kills into the player record, once.</summary>
    public bool ApplyCollectionInfo(int goldMultiplier)
    {
        if (_paid) return false;
        var gm = GamePlayManager.instance;
        if (gm == null) return false;
        _paid = true;
        RunData.PayRun(gm.collectionInfo, goldMultiplier);
        ApplicationManager.SaveProgress("the run was paid out");
        return true;
    }

    /// <summary>Returns the pools' objects in order, then fades out and reloads the scene.</summary>
    public void LoadNextLevel()
    {
        if (_leaving) return;
        _leaving = true;
        ClearPool(Constant.poolNameEffect, "Null Pool Effects");
        ClearPool(Constant.poolNameBoss, "Null Pool Bosses");
        ClearPool(Constant.poolNameMonster, "Null Pool Monsters");
        ClearPool(Constant.poolNameItem, "Null Pool Items");
        StartRoutine(HideAndReload());
    }

    private void ClearPool(string pool, string failure)
    {
        try
        {
            GamePools.DespawnAll(pool);
        }
        catch (Exception e)
        {
            Log.ReportCrash(new InvalidOperationException(failure, e), failure);
        }
    }

    private IEnumerator HideAndReload()
    {
        if (canvasGroup != null) canvasGroup.FadeTo(0f, 0.2f);
        yield return Wait.Seconds(0.2f);
        GameEngine.Current.Scenes.ReloadScene();
    }

    partial void ShowPanel();
    partial void ShowResult();
    partial void RefreshButtons();
}
