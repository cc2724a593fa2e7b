using System.Globalization;
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;
using Zanqor.Game.Waves;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// One kind's page: a copy of the monster, its texts and kills toward the diamond reward of its level. Collections
/// alternate between free and after a rewarded video, starting free. A kind past the last reward row
/// shows as complete and cannot be collected.
/// </summary>
public sealed class PanelVireriduroInfoController : PopupPanelBaseController
{
    public Action? onCollected;
    /// <summary>Where the monster is shown.</summary>
    public RectTransform? holder;
    /// <summary>The copy of the kind's template shown while the page is open (destroyed when it has closed).</summary>
    public MonsterModelView? model;
    public Button? buttonCollect;
    public Text? textCollect, textProgress, txtName, textInfo, textDiamond;
    public Image? progressBar;
    public GameObject? imageAds;
    public Image? imageDiamond;
    public Prefab? flyEffectPrefab;
    public bool cellOccupied;
    public EnemyController.TypeEnemy type;
    private MonsterKillRecord? record;
    private Tween pulse;

    public MonsterKillRecord? Record => record;

    private static bool NeedsVideo => DataManager.IsLoaded && DataManager.Instance.shouldShowAdsOnDiamondReward;
    private static bool VideoReady() => ROVaruveVazEziduvu.Registered is { } ads && ads.IsRewardedVideoReady();

    public void Show(MonsterTemplate monsterPrefab, MonsterInfo info, MonsterKillRecord record)
    {
        if (cellOccupied) return;
        RemoveModel();
        if (holder != null) model = MonsterModelView.Place(monsterPrefab, holder);
        if (txtName != null) txtName.Value = info.name;
        if (textInfo != null) textInfo.Value = info.description;
        type = info.type;
        this.record = record;
        Refresh();
        cellOccupied = true;
        Show(null);
    }

    public void Hide()
    {
        Hide(() =>
        {
            RemoveModel();
            cellOccupied = false;
        });
    }

    private void RemoveModel()
    {
        if (model != null && model.IsAlive) GameObject.Destroy(model.GameObject);
        model = null;
    }

    /// <summary>The row of the record's level, or none once the kind is past the last row.</summary>
    private RewardPrizeInfo? Row => record == null ? null : GameInformation.Current.vireriduroInfo.FindRewardData(record.level);

    /// <summary>Whether the reward can be collected now (enough kills, and a video when one is needed).</summary>
    public bool CanCollect
    {
        get
        {
            var row = Row;
            return row != null && record!.kills >= row.killRequired && (!NeedsVideo || VideoReady());
        }
    }

    private void Refresh()
    {
        var row = Row;
        if (record == null) return;
        if (row == null)
        {
            if (progressBar != null) progressBar.FillAmount = 1f;
            if (textDiamond != null) textDiamond.Value = "";
            if (textProgress != null) textProgress.Value = "Complete";
            if (buttonCollect != null) buttonCollect.Interactable = false;
            imageAds?.SetActive(false);
            return;
        }
        int k = record.kills, r = row.killRequired;
        if (progressBar != null) progressBar.FillAmount = r <= 0 ? 1f : Math.Clamp(k / (float)r, 0f, 1f);
        if (textDiamond != null) textDiamond.Value = row.diamondRewarded.ToString(CultureInfo.InvariantCulture);
        if (textProgress != null) textProgress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", k, r);
        if (buttonCollect != null) buttonCollect.Interactable = CanCollect;
        imageAds?.SetActive(NeedsVideo);
    }

    protected override void Update()
    {
        // A video that becomes ready while the page is open lights the button up.
        if (cellOccupied && buttonCollect != null && buttonCollect.Interactable != CanCollect) buttonCollect.Interactable = CanCollect;
    }

    public void OnCollectButtonClicked()
    {
        if (!cellOccupied || Row == null || record!.kills < Row.killRequired) return;
        if (!NeedsVideo) { CollectReward(); return; }
        var ads = ROVaruveVazEziduvu.Registered;
        if (ads == null || !ads.IsRewardedVideoReady()) return;
        var shown = record;
        ads.ShowRewardedVideo(() => { if (record == shown && cellOccupied) CollectReward(); });
    }

    public void OnCollectButtonClickedWhenDisabled()
    {
        var row = Row;
        if (row != null && record != null && record.kills >= row.killRequired) OnCollectButtonClicked();
    }

    public void CollectReward()
    {
        var row = Row;
        if (record == null || row == null || !DataManager.IsLoaded) return;
        var d = DataManager.Instance;
        d.shouldShowAdsOnDiamondReward = !d.shouldShowAdsOnDiamondReward;
        d.diamond = (int)Math.Clamp((long)d.diamond + row.diamondRewarded, int.MinValue, int.MaxValue);
        int k = record.kills;
        record.level++;
        if (k >= row.killRequired) record.kills = k - row.killRequired;
        Refresh();
        if (imageDiamond != null)
        {
            pulse.Kill();
            var t = imageDiamond.Transform;
            pulse = t.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.05f).SetUnscaled().OnComplete(() => t.ScaleTo(new Vector3(1f, 1f, 1f), 0.05f).SetUnscaled());
        }
        var home = PanelHomeController.Instance;
        var from = imageDiamond?.Transform.Position ?? Vector3.Zero;
        var to = home?.imgDiamond?.Transform.Position ?? from;
        FrontendServices.FlyIcons(flyEffectPrefab, from, to, () => home?.Refresh(), null);
        onCollected?.Invoke();
    }
}
