/*
 * Exercises the popup layer and the back key on a real home screen: dialogs, toasts, info boxes,
 * animated panels and the handlers that back presses reach. PopupManager keeps the open popups in
 * one list, and its layer blocks touches while that list has entries. The back key calls the
 * handler registered last and then ignores presses for 0.2 s, so tests wait 0.25 s or more between
 * presses that must both count. Both controllers are reached through static instances.
 */
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.UI.Frontend;

namespace Zanqor.Game.Tests.Home;

public class PopupAndBackKeyTests
{
    private static void Back(HomeScene h)
    {
        Input.PushBackKey();
        h.Host.Step();
    }

    [Fact]
    public void A_dialog_without_a_cancel_text_shows_one_button_and_the_back_key_still_cancels_it()
    {
        using var h = new HomeScene();
        var pm = PopupManager.Instance!;
        int submitted = 0, cancelled = 0;
        var dialog = pm.CreatePopupDialog("Error", "Something went wrong", "OK", "", () => submitted++, () => cancelled++, true)!;
        Assert.True(dialog.buttonSubmit!.GameObject.ActiveSelf);
        Assert.False(dialog.buttonCancel!.GameObject.ActiveSelf);
        Assert.Equal("Error", dialog.textTitle!.Value);
        Assert.True(pm.gpRaycaster!.BlocksRaycasts);
        Back(h);
        // Back takes the cancel path even though the cancel button is hidden, and it must not
        // submit as well.
        Assert.Equal((0, 1), (submitted, cancelled));
        Assert.Empty(pm.popupsActive);
        Assert.False(pm.gpRaycaster.BlocksRaycasts);
        Assert.False(dialog.GameObject.ActiveInHierarchy);
        // The home screen's quit question is the back key's again.
        h.Host.RunSeconds(0.3f);
        // The 0.3 s just run outlasts the back key's 0.2 s lock; without it this press would be
        // ignored.
        Back(h);
        var quit = Assert.IsType<PopupDialogController>(Assert.Single(pm.popupsActive));
        Assert.Equal(PanelHomeController.TextQuitTitle, quit.textTitle!.Value);
        Assert.Equal(PanelHomeController.TextQuitMessage, quit.textMessage!.Value);
        // Dialogs are reused: the closed one comes back with new texts, so a reference kept after
        // closing may show another question.
        Assert.Same(dialog, quit);
    }

    [Fact]
    public void Answering_the_quit_question_with_OK_quits_and_Cancel_only_closes_it()
    {
        using var h = new HomeScene();
        var pm = PopupManager.Instance!;
        h.Home.PromptQuitDialog();
        var dialog = (PopupDialogController)pm.popupsActive.Single();
        h.Tap(dialog.buttonCancel!);
        Assert.Empty(pm.popupsActive);
        Assert.False(h.Host.Engine.QuitRequested);
        var save = Path.Combine(h.Scenario.DataDir, DataManager.SaveFileName);
        // There may be no save file yet; an empty array then stands for the state before.
        var before = File.Exists(save) ? File.ReadAllBytes(save) : Array.Empty<byte>();
        // Changing the gold makes the record differ from whatever was saved, so the bytes can show
        // that a save took place.
        h.Record.gold = 4321;
        h.Home.PromptQuitDialog();
        dialog = (PopupDialogController)pm.popupsActive.Single();
        h.Tap(dialog.buttonSubmit!);
        Assert.True(h.Host.Engine.QuitRequested);
        Assert.Empty(pm.popupsActive);
        // The host ends the program on that request, and ending saves the record.
        h.Host.Quit();
        // Saves are written in the background, so the file is read after they have finished.
        DataManager.WaitForBackgroundSaves();
        Assert.NotEqual(before, File.ReadAllBytes(save));
    }

    [Fact]
    public void Three_quick_toasts_hurry_the_older_ones_and_each_closes_itself()
    {
        using var h = new HomeScene();
        var pm = PopupManager.Instance!;
        var a = pm.CreateToast("one")!;
        var b = pm.CreateToast("two")!;
        var c = pm.CreateToast("three")!;
        // Each new toast adds 1 to the speed of those already open: the first has seen two arrive
        // and runs at 3, the second at 2.
        Assert.Equal((3f, 2f, 1f), (a.Speed, b.Speed, c.Speed));
        Assert.Equal(3, pm.popupsActive.Count);
        // At speed 3 the first toast is done after a third of the normal duration; the extra 0.05
        // s covers frame rounding. The second has then run about two thirds and stays open.
        h.Host.RunSeconds(ToastController.DurationSeconds / 3f + 0.05f);
        Assert.False(a.GameObject.ActiveInHierarchy);
        Assert.Equal(new[] { b, c }, pm.toasts);
        h.Host.RunSeconds(ToastController.DurationSeconds);
        Assert.Empty(pm.toasts);
        Assert.Empty(pm.popupsActive);
        Assert.False(pm.gpRaycaster!.BlocksRaycasts);
        // Pooled: the next toast is one of the same copies, starting afresh.
        var again = pm.CreateToast("four")!;
        // Which of the three copies comes back is left open; what matters is that its speed and
        // animation time were reset.
        Assert.Contains(again, new[] { a, b, c });
        Assert.Equal(1f, again.Speed);
        Assert.Equal(0f, again.AnimationTime);
    }

    [Fact]
    public void Closing_one_of_two_popups_keeps_the_layer_taking_touches()
    {
        using var h = new HomeScene();
        var pm = PopupManager.Instance!;
        var info = pm.CreatePopupInfo("", "About this", "")!;
        var toast = pm.CreateToast("hello")!;
        Assert.False(info.txtName!.GameObject.ActiveSelf);
        Assert.True(info.txtDescription!.GameObject.ActiveSelf);
        info.Close();
        // A toast counts as a popup here, so touches stay blocked until it closes too.
        Assert.True(pm.gpRaycaster!.BlocksRaycasts);
        toast.Close();
        Assert.False(pm.gpRaycaster.BlocksRaycasts);
    }

    [Fact]
    public void Two_back_presses_within_0_2_s_call_one_handler_and_a_failing_handler_is_dropped()
    {
        using var h = new HomeScene();
        var back = PressBackKeyController.instance;
        int calls = 0;
        Action count = () => calls++;
        Action broken = () => throw new InvalidOperationException("broken screen");
        back.RegisterNewCallback(count);
        // The newest handler sits at the end of the list, which is the end the back key calls.
        Assert.Same(count, back.onKeyBackClicked[^1]);
        Back(h);
        Assert.False(back.canPressButtonEscape);
        Back(h);
        Assert.Equal(1, calls);
        h.Host.RunSeconds(0.25f);
        Assert.True(back.canPressButtonEscape);
        Back(h);
        Assert.Equal(2, calls);

        back.RegisterNewCallback(broken);
        h.Host.RunSeconds(0.25f);
        // This press goes to the failing handler, which is removed, and isn't passed on to the one
        // beneath. The count therefore stays at 2 and the next press makes it 3; passing it on
        // would give 4.
        Back(h);
        h.Host.RunSeconds(0.25f);
        Back(h);
        Assert.Equal(3, calls);
        // Being called doesn't unregister a handler, so the test takes its own off.
        back.RemoveCurrentCallback(count);
    }

    [Fact]
    public void The_back_key_waits_while_the_loading_overlay_shows()
    {
        using var h = new HomeScene();
        var overlay = new GameObject("Loading").AddComponent<LoadingCanvas>();
        int calls = 0;
        Action count = () => calls++;
        PressBackKeyController.instance.RegisterNewCallback(count);
        Back(h);
        Assert.Equal(0, calls);
        overlay.Hide();
        h.Host.RunSeconds(0.25f);
        Back(h);
        // Exactly 1 also shows that the press made under the overlay was dropped, not kept for
        // later.
        Assert.Equal(1, calls);
        PressBackKeyController.instance.RemoveCurrentCallback(count);
    }

    [Fact]
    public void A_disabled_button_explains_itself_and_an_enabled_one_stays_quiet()
    {
        using var h = new HomeScene();
        var rt = RectTransform.Create("Probe", h.Home.Transform);
        rt.SizeDelta = new System.Numerics.Vector2(200, 200);
        rt.GameObject.AddComponent<Image>().SetSprite("ui_white");
        var button = rt.GameObject.AddComponent<Button>();
        var info = rt.GameObject.AddComponent<ShowPopUpIfButtonIsDisable>();
        info.Attach(button);
        info.message = "Locked for now";
        // Gives the newly built probe a frame before the first tap.
        h.Host.Step();
        h.Tap(button);
        Assert.Empty(h.Toasts());
        button.Interactable = false;
        h.Tap(button);
        Assert.Equal(new[] { "Locked for now" }, h.Toasts());
        var touch = rt.GameObject.AddComponent<ShowPopUpOnTouch>();
        touch.type = PopUpType.InfoBox;
        touch.title = "Shield";
        touch.message = "Blocks one hit";
        // Called directly, since a finger tap on the disabled button would also raise its toast
        // again.
        touch.OnTap();
        // The earlier toast may still be in the list, so the box is picked by its type.
        var box = PopupManager.Instance!.popupsActive.OfType<PopupInfoController>().Single();
        Assert.Equal("<color='orange'>Shield</color>\nBlocks one hit", box.txtDescription!.Value);
    }

    [Fact]
    public void Panels_open_and_close_with_the_popup_animation_even_while_the_game_is_paused()
    {
        using var h = new HomeScene(diamond: 3);
        // The panel is inactive until shown, so the search has to include inactive objects.
        var panel = GameObject.FindObjectOfType<PanelExchangeEnergy>(includeInactive: true)!;
        Time.TimeScale = 0f;
        try
        {
            panel.Show();
            // Show sets the hidden look at once, before a frame runs, so the panel can't flash at
            // full size.
            Assert.Equal(0f, panel.canvasGroup!.Alpha);
            Assert.Equal(PopupPanelBaseController.HiddenScale, panel.content!.LocalScale.X, 3);
            // With the time scale at 0 scaled time stands still, so reaching full size shows that
            // the animation runs on unscaled time.
            h.Host.RunSeconds(0.3f);
            Assert.Equal(1f, panel.canvasGroup.Alpha, 3);
            Assert.Equal(1f, panel.content.LocalScale.X, 3);
            // Registered on the back key once open: back closes it.
            h.Host.RunSeconds(0.25f);
            Back(h);
            h.Host.RunSeconds(0.3f);
            Assert.False(panel.GameObject.ActiveSelf);
            Assert.Empty(PopupManager.Instance!.popupsActive);
        }
        finally { Time.TimeScale = 1f; }
    }
}
