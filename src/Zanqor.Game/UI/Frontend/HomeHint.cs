using Zanqor.Engine;
using Zanqor.Game.Core;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The home screen's hint: the level to play and "drag to start", shown once the mount has landed.</summary>
public sealed class HomeHint : Behaviour
{
    public const string TextDragToStart = "Drag to start";
    public const string TextNotEnoughEnergy = "Not enough energy";

    public const string TextIdleGold = "Idle gold";
    /// <summary>Seconds of real time between two updates of the energy and the idle gold.</summary>
    public const float RecordRefreshSeconds = 1f;

    private Text? hint, level, energy, idleGold;
    private int shownEnergy = int.MinValue;
    private long shownIdleGold = long.MinValue;
    private float shortTime = -1f;
    private float refreshTime;
    private Action? onShort;

    public void Install(Text hint, Text? level, Text energy, Text? idleGold = null)
    {
        this.hint = hint;
        this.level = level;
        this.energy = energy;
        this.idleGold = idleGold;
    }

    protected override void OnEnable()
    {
        if (level != null) level.Value = "Level " + RunData.MapLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        onShort ??= OnNotEnoughEnergy;
        RunData.NotEnoughEnergy += onShort;
        shownEnergy = int.MinValue;
        shownIdleGold = long.MinValue;
        RefreshRecord();
    }

    // Coming back from the background: energy and idle gold have gone on counting meanwhile.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && GameObject.ActiveInHierarchy) RefreshRecord();
    }

    private void RefreshRecord()
    {
        refreshTime = 0f;
        RunData.RefreshHomeRecord();
        ShowIdleGold();
    }

    /// <summary>The idle-gold line as shown (empty when there is none).</summary>
    public string IdleGoldText => idleGold?.Value ?? "";

    private void ShowIdleGold()
    {
        if (idleGold == null) return;
        long coin = RunData.IdleGold;
        if (coin == shownIdleGold) return;
        shownIdleGold = coin;
        idleGold.Value = coin > 0 ? TextIdleGold + " " + Data.Constant.FormatNumber(coin) : "";
    }

    protected override void OnDisable() => RunData.NotEnoughEnergy -= onShort;

    private void OnNotEnoughEnergy() => shortTime = 0f;

    protected override void Update()
    {
        var gm = GamePlayManager.instance;
        if (hint == null || gm == null) return;
        // Blink gently while waiting for the first drag.
        hint.Alpha = gm.zoomInFinished ? 0.6f + 0.4f * Mathx.PingPong((float)Time.RealTime, 1f) : 0f;
        refreshTime += Time.UnscaledDeltaTime;
        if (refreshTime >= RecordRefreshSeconds) RefreshRecord();
        if (energy == null) return;
        if (shortTime >= 0f)
        {
            // A drag without the energy for a run: say so for a few seconds, with when the next point comes.
            shortTime += Time.UnscaledDeltaTime;
            var wait = RunData.Record.staminaInfo.NextStaminaTime - Data.GameClock.Now;
            if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            energy.Value = $"{TextNotEnoughEnergy}: {RunData.Energy}/{Data.GameInformation.Current.staminaSubtractAmount}, next in {(int)wait.TotalMinutes}:{wait.Seconds:00}";
            energy.Color = new Color(1f, 0.45f, 0.4f, 1f);
            if (shortTime > 3f) { shortTime = -1f; shownEnergy = int.MinValue; }
            return;
        }
        int e = RunData.Energy;
        if (e == shownEnergy) return;
        shownEnergy = e;
        energy.Color = Color.White;
        energy.Value = "Energy " + e.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + Data.GameInformation.Current.staminaLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
