/*
 * Follows one lasting save failure from the first failed write to the dialog that reports it. The
 * scenario starts a run, swaps in a file system that refuses writes and saves, then checks that
 * the dialog stays shut until the run has ended. After the dialog is dismissed a second failed
 * save must not open it again.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Data;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.Tests.Run;

public class SaveProblemPanelTests
{
    [Fact]
    public void Saving_that_keeps_failing_is_told_once_in_an_error_dialog_outside_the_run()
    {
        using var s = new GameScenario(autoplay: false);
        var gm = s.Gm!;
        Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
        var panel = GameObject.FindObjectOfType<PanelSaveProblemController>(includeInactive: true)!;
        Assert.NotNull(panel);
        s.Host.Step();
        Assert.False(panel.isOpen); // saving works: nothing to tell

        // Start a run, then the folder stops taking writes: the dialog waits for the run to end.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
        Input.PushFingerDown(0, centre); s.Host.Step();
        Input.PushFingerMove(0, centre + new Vector2(12, 0)); s.Host.Step();
        Input.PushFingerUp(0, centre + new Vector2(12, 0)); s.Host.Step();
        Assert.Equal(GamePlayManager.State.play, gm.currentState);
        DataManager.FileSystem = new SaveReliabilityTests.CrashingFileSystem(1000) { ReadOnly = true };
        ApplicationManager.SaveProgress("test");
        // The failure is recorded at once, so the closed panel a second later shows that the
        // dialog is being held back, not that the problem went unnoticed.
        Assert.NotNull(DataManager.SaveProblem);
        s.Host.RunSeconds(1f);
        Assert.False(panel.isOpen);

        gm.SetUpEndGame(false);
        Assert.True(s.Host.RunUntil(() => panel.isOpen, 600));
        Assert.True(panel.dialog!.ActiveSelf);
        Assert.Equal("Progress cannot be saved: the data folder cannot be written to.", panel.txtMessage!.Value);
        Assert.Contains(panel.dialog.GetComponentsInChildren<Text>(), t => t.Value == PanelSaveProblemController.Title);

        panel.OnOkClicked();
        Assert.False(panel.dialog.ActiveSelf);
        // The file system still refuses writes here, so this save meets the same problem.
        ApplicationManager.SaveProgress("test again");
        s.Host.RunSeconds(1f);
        Assert.False(panel.isOpen); // told once
        // The file system is static and outlives the scenario, so the disk one is put back for
        // later tests.
        DataManager.FileSystem = DiskSaveFileSystem.Shared;
    }
}
