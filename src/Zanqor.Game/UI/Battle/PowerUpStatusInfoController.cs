using Zanqor.Engine;
using Zanqor.Game.Items;

namespace Zanqor.Game.UI.Battle;

/// <summary>
/// The row of running power-ups: one cell per type, shown while its countdown runs, with a fill
/// that empties as the time runs out. The most recent power-up shows last.
/// </summary>
public class PowerUpStatusInfoController : Behaviour
{
    public readonly List<PowerUpStatusInfoCellController> powerUpCells = new();

    public static PowerUpStatusInfoController? Instance { get; private set; }

    private readonly HashSet<PowerUpType> reported = new();

    protected override void Awake() => Instance = this;

    private Action? _hideAll;

    // At the end of a run the countdowns stop: the row empties.
    protected override void Start()
    {
        var gm = Core.GamePlayManager.instance;
        if (gm == null) return;
        _hideAll ??= HideAll;
        gm.callbackManager.callbackEndGame += _hideAll;
    }

    /// <summary>Hides every cell.</summary>
    public void HideAll()
    {
        for (int i = 0; i < powerUpCells.Count; i++) powerUpCells[i]?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the type's cell (moved to the end of the row when it appears) with the fraction of time left.</summary>
    public void RefreshStatusOfPowerUp(PowerUpType type, float amountLeft)
    {
        var cell = CellOf(type);
        if (cell == null)
        {
            if (reported.Add(type)) Log.Warning($"The power-up row has no cell for {type}.");
            return;
        }
        if (!cell.GameObject.ActiveSelf)
        {
            cell.GameObject.SetActive(true);
            cell.Transform.SetAsLastSibling();
        }
        cell.RefreshProgress(amountLeft);
    }

    /// <summary>Hides the type's cell.</summary>
    public void HideStatusOfPowerUp(PowerUpType type) => CellOf(type)?.GameObject.SetActive(false);

    public PowerUpStatusInfoCellController? CellOf(PowerUpType type)
    {
        for (int i = 0; i < powerUpCells.Count; i++)
            if (powerUpCells[i] != null && powerUpCells[i].powerUpType == type) return powerUpCells[i];
        return null;
    }

    /// <summary>The types of the shown cells, left to right.</summary>
    public void ShownInOrder(List<PowerUpType> into)
    {
        into.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var cell = t.GetChild(i).GameObject.GetComponent<PowerUpStatusInfoCellController>();
            if (cell != null && cell.GameObject.ActiveSelf) into.Add(cell.powerUpType);
        }
    }
}

/// <summary>One cell of the power-up row: the type's icon and a fill of the time left.</summary>
public class PowerUpStatusInfoCellController : Behaviour
{
    public PowerUpType powerUpType;
    public Image? imgProgress;

    public void RefreshProgress(float amountLeft)
    {
        if (imgProgress != null) imgProgress.FillAmount = Math.Clamp(float.IsFinite(amountLeft) ? amountLeft : 0f, 0f, 1f);
    }
}
