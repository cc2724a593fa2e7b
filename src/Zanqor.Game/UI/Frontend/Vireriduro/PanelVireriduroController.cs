using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The monster encyclopedia: a grid of the kinds met so far and a detail panel per kind with its kill reward.</summary>
public sealed class PanelVireriduroController : PopupPanelBaseController
{
    private static PanelVireriduroController? current;

    public PanelVireriduroInfoController? panelVireriduroInfoController;
    public readonly List<PanelVireriduroCellController> vireriduroCellControllers = new();
    /// <summary>The monster templates in display order (the ones the waves spawn), one per kind.</summary>
    public readonly List<MonsterTemplate> monsters = new();
    public bool initialized;
    private Action? hide, update;

    public static PanelVireriduroController? Current => current != null && current.IsAlive ? current : null;
    public static void Register(PanelVireriduroController panel) => current = panel;

    public static MonsterInfo? InfoOf(EnemyController.TypeEnemy type) =>
        GameInformation.Current.vireriduroInfo.monsterInfos.FirstOrDefault(m => m.type == type);

    /// <summary>The player's kill record of a kind, made when there is none yet.</summary>
    public static MonsterKillRecord RecordOf(EnemyController.TypeEnemy type)
    {
        var records = DataManager.Instance.killRecords;
        var r = records.FirstOrDefault(k => k != null && k.type == type);
        if (r == null) { r = new MonsterKillRecord(type); records.Add(r); }
        return r;
    }

    public void Initialize()
    {
        if (initialized || !DataManager.IsLoaded) return;
        for (int i = 0; i < vireriduroCellControllers.Count; i++)
        {
            var cell = vireriduroCellControllers[i];
            if (i >= monsters.Count) { cell.SetData(false, null, null); continue; }
            var template = monsters[i];
            var record = RecordOf(template.type);
            bool unlocked = record.kills > 0 || record.level >= 2;
            if (unlocked) cell.onClicked = OnCellClicked;
            cell.SetData(unlocked, record, template);
        }
        initialized = true;
    }

    public void UpdatePanelUI()
    {
        foreach (var cell in vireriduroCellControllers) cell.UpdateUI();
    }

    public void Show()
    {
        Initialize();
        UpdatePanelUI();
        hide ??= Hide;
        Show(() => PressBackKeyController.instance.RegisterNewCallback(hide));
    }

    /// <summary>Closes the detail panel if it is open, else the encyclopedia.</summary>
    public void Hide()
    {
        var info = panelVireriduroInfoController;
        if (info != null && info.cellOccupied) { info.Hide(); return; }
        if (hide != null) PressBackKeyController.instance.RemoveCurrentCallback(hide);
        Hide(null);
    }

    public void OnCellClicked(PanelVireriduroCellController cell)
    {
        var info = InfoOf(cell.type);
        if (info == null || cell.killRecord == null || cell.monsterPrefab == null || panelVireriduroInfoController == null) return;
        update ??= UpdatePanelUI;
        panelVireriduroInfoController.Show(cell.monsterPrefab, info, cell.killRecord);
        panelVireriduroInfoController.onCollected = update;
    }
}
