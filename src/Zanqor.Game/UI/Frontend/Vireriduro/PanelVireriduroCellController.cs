using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Game.UI.Frontend;

/// <summary>One kind in the encyclopedia grid: locked until met, then a copy of the monster, its name and progress to the next reward.</summary>
public sealed class PanelVireriduroCellController : Behaviour
{
    public GameObject? unlockedContainer, notUnlockedContainer;
    /// <summary>Where the monster is shown.</summary>
    public RectTransform? holder;
    public Action<PanelVireriduroCellController>? onClicked;
    public Image? progressBar;
    public Text? textName;
    public Image? imageDiamond;
    public EnemyController.TypeEnemy type;
    /// <summary>The monster template shown (none for a cell of kinds still to come).</summary>
    public MonsterTemplate? monsterPrefab;
    /// <summary>The copy of the template shown in the holder while the cell is unlocked.</summary>
    public MonsterModelView? model;
    public MonsterKillRecord? killRecord;
    public bool isUnlocked;

    public void SetData(bool isUnlocked, MonsterKillRecord? killRecord, MonsterTemplate? monsterPrefab)
    {
        this.isUnlocked = isUnlocked;
        this.killRecord = killRecord;
        this.monsterPrefab = monsterPrefab;
        type = monsterPrefab?.type ?? EnemyController.TypeEnemy.Unknown;
        unlockedContainer?.SetActive(isUnlocked);
        notUnlockedContainer?.SetActive(!isUnlocked);
        if (model != null && model.IsAlive) GameObject.Destroy(model.GameObject);
        model = null;
        if (!isUnlocked) return;
        if (monsterPrefab != null && holder != null) model = MonsterModelView.Place(monsterPrefab, holder);
        if (textName != null) textName.Value = PanelVireriduroController.InfoOf(type)?.name ?? type.ToString();
    }

    public void UpdateUI()
    {
        if (!isUnlocked || killRecord == null) return;
        var row = GameInformation.Current.vireriduroInfo.FindRewardData(killRecord.level);
        float fill = row == null ? 1f : row.killRequired <= 0 ? 1f : Math.Clamp(killRecord.kills / (float)row.killRequired, 0f, 1f);
        if (progressBar != null) progressBar.FillAmount = fill;
        imageDiamond?.GameObject.SetActive(row != null && killRecord.kills >= row.killRequired);
    }

    public void OnClicked()
    {
        if (!isUnlocked) return;
        Audio.AudioManager.PlaySound(Audio.DataAudioList.Instance.listAudioInUi.buttonClickedGeneric);
        onClicked?.Invoke(this);
    }
}
