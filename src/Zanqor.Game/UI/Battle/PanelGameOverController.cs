using Zanqor.Game.Data;
using System.Collections;
using Zanqor.Engine;
using Zanqor.Game.Core;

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

    /// <summary>True once the run has been paid out.</summary>
    public bool paid => _paid;

    public void Show(bool isWin)
    {
        this.isWin = isWin;
        GameObject.SetActive(true);
        shown = true;
        contentShown = false;
        _paid = false;
        var gm = GamePlayManager.instance;
        goldShown = gm?.collectionInfo.gold ?? 0;
        collectX3Visible = goldShown > 0;
        levelShown = isWin ? Math.Max(1, RunData.MapLevel - 1) : RunData.MapLevel;
        ShowPanel();
        Audio.AudioManager.PlaySound(isWin ? Audio.DataAudioList.Instance.listAudioInGamePlay.sfxVictory : Audio.DataAudioList.Instance.listAudioInGamePlay.sfxLose);
        if (!isWin) ShowContent();
        else
        {
            Invoke(ShowContent, 2.5f);
        }
    }

    public void ShowContent()
    {
        contentShown = true;
        ShowResult();
    }

    public void OnCollectRewardClicked()
    {
        if (!ApplyCollectionInfo(1)) return;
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
}
