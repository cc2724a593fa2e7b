using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.UI.Frontend;

/// <summary>One kind in the encyclopedia grid: locked until met, then its picture, name and progress to the next reward.</summary>
public sealed class PanelVireriduroCellController : Behaviour
{
    public GameObject? unlockedContainer, notUnlockedContainer;
    public Image? holder;
    public Action<PanelVireriduroCellController>? onClicked;
    public Image? progressBar;
    public Text? textName;
    public Image? imageDiamond;
    public EnemyController.TypeEnemy type;
    public string monsterSprite = "";
    public MonsterKillRecord? killRecord;
    public bool isUnlocked;

    public void SetData(bool isUnlocked, MonsterKillRecord? killRecord, EnemyController.TypeEnemy type, string monsterSprite)
    {
        this.isUnlocked = isUnlocked;
        this.killRecord = killRecord;
        this.type = type;
        this.monsterSprite = monsterSprite;
        unlockedContainer?.SetActive(isUnlocked);
        notUnlockedContainer?.SetActive(!isUnlocked);
        if (!isUnlocked) return;
        holder?.SetSprite(monsterSprite);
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
