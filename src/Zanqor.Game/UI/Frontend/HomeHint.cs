using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.UI.Battle;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// The home screen's small live parts: "Drag to start" blinking above the craft once it has landed,
/// and under the energy counter the countdown to the next energy point while energy is below the limit.
/// </summary>
public sealed class HomeHint : Behaviour
{
    public const string TextDragToStart = "Drag to start";
    /// <summary>Seconds of real time between two updates of the energy and the idle gold.</summary>
    public const float RecordRefreshSeconds = 1f;

    private Text? hint;
    private BufferText? countdown;
    private float refreshTime;
    private int shownSeconds = int.MinValue;
    // "+1 in m:ss", written in place so the ticking makes no garbage.
    private readonly char[] countdownChars = new char[16];

    public void Install(Text hint, BufferText? countdown)
    {
        this.hint = hint;
        this.countdown = countdown;
    }

    protected override void OnEnable()
    {
        shownSeconds = int.MinValue;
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
        ShowCountdown();
    }

    /// <summary>The countdown as shown (empty while the energy is full).</summary>
    public string CountdownText => countdown?.Value ?? "";

    private void ShowCountdown()
    {
        if (countdown == null) return;
        int seconds = -1;
        if (RunData.Energy < Data.GameInformation.Current.staminaLimit)
        {
            var wait = RunData.Record.staminaInfo.NextStaminaTime - Data.GameClock.Now;
            seconds = wait <= TimeSpan.Zero ? 0 : (int)Math.Min(wait.TotalSeconds + 0.999, 359_999);
        }
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        if (seconds < 0) { countdown.Set(ReadOnlySpan<char>.Empty); return; }
        var buffer = countdownChars.AsSpan();
        "+1 in ".AsSpan().CopyTo(buffer);
        int n = 6;
        (seconds / 60).TryFormat(buffer[n..], out int w, default, System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        buffer[n++] = ':';
        int s = seconds % 60;
        buffer[n++] = (char)('0' + s / 10);
        buffer[n++] = (char)('0' + s % 10);
        countdown.Set(buffer[..n]);
    }

    protected override void Update()
    {
        var gm = GamePlayManager.instance;
        if (hint == null || gm == null) return;
        // Blink gently while waiting for the first drag.
        hint.Alpha = gm.zoomInFinished ? 0.6f + 0.4f * Mathx.PingPong((float)Time.RealTime, 1f) : 0f;
        refreshTime += Time.UnscaledDeltaTime;
        if (refreshTime >= RecordRefreshSeconds) RefreshRecord();
        else ShowCountdown();
    }
}
