/*
 * Offers the idle gold held in the player record, as it stands or tripled after a rewarded video.
 * Both routes end in PanelHomeController.CollectIdleCoin, which pays whatever sum the record holds
 * and sets it to zero, so the tripled sum must be in the record before that call.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>A large idle-gold sum: collect it as it is, or tripled after a rewarded video.</summary>
public sealed class PanelIdleRewardController : PopupPanelBaseController
{
    public Text? textCollect, textCollectX3;
    public Button? btnCollectX3;
    private Action? hide;

    public void Show()
    {
        long c = RunData.Record.idleCoinData.coin;
        if (textCollect != null) textCollect.Value = "+" + Constant.FormatNumber(c);
        if (textCollectX3 != null) textCollectX3.Value = "+" + Constant.FormatNumber(SaturatingMath.Multiply(c, 3));
        if (btnCollectX3 != null) btnCollectX3.Interactable = FrontendServices.IsRewardedVideoReady();
        Show(() => GameObject.SetActive(true));
        Zanqor.Game.Audio.AudioManager.PlaySound(Zanqor.Game.Audio.DataAudioList.Instance.listAudioInUi.showRewardPanel);
        // Kept in a field so that Hide removes the same delegate that was registered here; while
        // it is null, Show has not run.
        hide ??= Hide;
        PressBackKeyController.instance.RegisterNewCallback(hide);
    }

    public void Hide()
    {
        if (hide != null) PressBackKeyController.instance.RemoveCurrentCallback(hide);
        Hide(null);
    }

    public void OnButtonCollectClicked()
    {
        PanelHomeController.Instance?.CollectIdleCoin();
        Hide();
    }

    public void OnButtonCollectX3Clicked() => FrontendServices.ShowRewardedVideo(CollectIdleCoinX3);

    /// <summary>A tap on the tripling button while it is disabled: asks for the video all the same.</summary>
    public void OnButtonCollectX3ClickedOnDisabled() => OnButtonCollectX3Clicked();

    public void CollectIdleCoinX3()
    {
        var idle = RunData.Record.idleCoinData;
        // With 500 waiting, the record goes to 1500 here, and CollectIdleCoin then adds 1500 to
        // the gold.
        idle.coin = SaturatingMath.Multiply(idle.coin, 3);
        PanelHomeController.Instance?.CollectIdleCoin();
        Hide();
    }
}
