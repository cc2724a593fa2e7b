using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// A short message that fades in, stays a moment and fades out, then closes itself. Its animation
/// runs in real time times <see cref="Speed"/>: a newer toast speeds the older ones away.
/// </summary>
public sealed class ToastController : IPopupController
{
    /// <summary>Real seconds of the whole animation at speed 1: in, stay, out.</summary>
    public const float FadeInSeconds = 0.2f, StaySeconds = 1.6f, FadeOutSeconds = 0.3f;
    public const float DurationSeconds = FadeInSeconds + StaySeconds + FadeOutSeconds;

    public Text? textInfo;
    public CanvasGroup? group;
    private float time;
    private bool running;

    /// <summary>The animation's speed (1 when shown; raised by one for every newer toast).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of the animation played so far (at its speed).</summary>
    public float AnimationTime => time;

    public void Init(string text, Action? onClose)
    {
        if (textInfo != null) textInfo.Value = text;
        Speed = 1f;
        time = 0f;
        running = true;
        this.onClose = onClose;
        if (group != null) group.Alpha = 0f;
        Zanqor.Game.Audio.AudioManager.PlaySound(Zanqor.Game.Audio.DataAudioList.Instance.listAudioInUi.popupToast);
    }

    protected override void Update()
    {
        if (!running) return;
        time += Time.UnscaledDeltaTime * Speed;
        if (group != null)
        {
            float a = time < FadeInSeconds ? time / FadeInSeconds
                : time < FadeInSeconds + StaySeconds ? 1f
                : 1f - (time - FadeInSeconds - StaySeconds) / FadeOutSeconds;
            group.Alpha = Math.Clamp(a, 0f, 1f);
        }
        if (time >= DurationSeconds) Close();
    }

    public override void Close()
    {
        if (!running) return;
        running = false;
        InvokeOnCloseOnce();
        SelfDestruction();
    }

    protected override void OnDespawned()
    {
        base.OnDespawned();
        running = false;
        time = 0f;
        Speed = 1f;
    }
}
