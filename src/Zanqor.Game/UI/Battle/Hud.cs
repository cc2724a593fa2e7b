using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.UI.Battle;

/// <summary>The run's gold and score counter; its gold icon is where collected coins fly.</summary>
public sealed partial class CollectInfoController : Behaviour
{
    public long gold, score;
    public CollectionInfo? collectionInfo;

    public void Install(CollectionInfo info) => collectionInfo = info;
}

/// <summary>The level progress bar: the fraction of the level's monsters already finished.</summary>
public sealed partial class FightBossProgressBarController : Behaviour
{
    public float lastPercent, currentPercent;
}

/// <summary>The banner shown before the last wave.</summary>
public sealed partial class FinalWaveWarningController : Behaviour
{
}

/// <summary>The end screen: pays out the run, empties the pools and reloads the scene.</summary>
public sealed partial class PanelGameOverController : Behaviour
{
}
