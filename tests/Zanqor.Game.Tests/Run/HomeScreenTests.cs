/*
 * Checks what the home screen does as time passes: energy coming back for the autoplay pilot, and
 * idle gold adding up. Both tests point GameClock.NowProvider at a local variable, so a day passes
 * by assigning to it, while RunSeconds advances the frames without moving that clock. Each waits
 * for zoomInFinished before it touches the data, and puts the system clock back in a finally block
 * because the provider is static.
 */
using Zanqor.Game.UI.Frontend;
using Zanqor.Engine;
using Zanqor.Game.Autoplay;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Run;

public class HomeScreenTests
{
    [Fact]
    public void Out_of_energy_the_pilot_waits_quietly_and_plays_again_once_the_clock_brings_energy()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        GameClock.NowProvider = () => now;
        try
        {
            using var s = new GameScenario(autoplay: true, seed: 3);
            var gm = s.Gm!;
            Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
            var stamina = DataManager.Instance.staminaInfo;
            stamina.stamina = 0;
            stamina.UpdateStamina(null);
            // The count is static, so it is zeroed to make the expected 1 belong to this wait
            // alone.
            AutoplayPilot.energyWaits = 0;
            int told = 0;
            Action onShort = () => told++;
            RunData.NotEnoughEnergy += onShort;
            int errors = Log.ErrorCount, warnings = Log.WarningCount;
            try
            {
                s.Host.RunSeconds(20f);
                Assert.Equal(GamePlayManager.State.none, gm.currentState);
                // Twenty seconds with the clock standing still count as one wait, not one for each
                // frame or retry.
                Assert.Equal(1, AutoplayPilot.energyWaits);
                Assert.Equal(0, told);
                Assert.Equal(errors, Log.ErrorCount);
                Assert.Equal(warnings, Log.WarningCount);

                // A day later the energy is full again: the home screen notices and the pilot plays.
                now = now.AddDays(1);
                Assert.True(s.Host.RunUntil(() => gm.currentState == GamePlayManager.State.play, 300));
                // The refilled energy less the cost of the run that has just started.
                Assert.Equal(GameInformation.Current.staminaLimit - GameInformation.Current.staminaSubtractAmount, RunData.Energy);
            }
            finally { RunData.NotEnoughEnergy -= onShort; }
        }
        finally { GameClock.UseSystemClock(); }
    }

    [Fact]
    public void The_home_screen_brings_idle_gold_up_to_date_when_shown_each_second_and_on_coming_back()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        GameClock.NowProvider = () => now;
        try
        {
            using var s = new GameScenario(autoplay: false);
            var gm = s.Gm!;
            Assert.True(s.Host.RunUntil(() => gm.zoomInFinished, 300));
            var home = PanelHomeController.Instance!;
            var idle = DataManager.Instance.idleCoinData;
            idle.coin = 0;
            idle.lastIncreaseCoinTime = now;
            s.Host.RunSeconds(1.2f);
            Assert.Equal("0", home.txtIdleCoinValue!.Value);

            int interval = Math.Max(1, GameInformation.Current.idleCoinInterval);
            long perStep = DataManager.Instance.idleCoinUpgradeData.currentValue;
            Assert.True(perStep > 0);
            // Only whole intervals pay, so 10.5 of them give 10 steps. The five added below make
            // 15.5, paid as 15.
            now = now.AddSeconds(interval * 10.5);
            s.Host.RunSeconds(1.2f);
            Assert.Equal(10 * perStep, idle.coin);
            Assert.Equal(Constant.FormatNumber(10 * perStep), home.txtIdleCoinValue!.Value);

            // Back from the background: counted at once, not a second later.
            now = now.AddSeconds(interval * 5);
            s.Host.Engine.SendApplicationPause(true);
            // No frame runs between this call and the checks, so the gold and its label must be
            // updated inside the call itself.
            s.Host.Engine.SendApplicationPause(false);
            Assert.Equal(15 * perStep, idle.coin);
            Assert.Equal(Constant.FormatNumber(15 * perStep), home.txtIdleCoinValue!.Value);
            Assert.Equal(GamePlayManager.State.none, gm.currentState);
        }
        finally { GameClock.UseSystemClock(); }
    }
}
