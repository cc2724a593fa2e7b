using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Battle;

/// <summary>
/// A damage number: it pops up from nothing, rises a little and fades out, then goes back to the
/// "FloatingText" pool. It sits on the battle canvas at a world point.
/// </summary>
public class MyFloatingText : Behaviour
{
    /// <summary>Canvas units per unit of the number's font size (a size of 3.5 is about a third of a world unit tall).</summary>
    public const float canvasUnitsPerFontSize = 18.75f;

    public Text? tmPro;

    private float time, duration;
    private Vector3 start;
    private float rise;
    private bool showing;

    public bool IsShowing => showing;

    protected override void Awake() => tmPro ??= GetComponent<Text>();

    /// <summary>Shows the text: shifted sideways at once, popping up and rising over a third of the time, fading over the second half.</summary>
    public void Show(string text, float fontSize, float animationTime, Vector2 deltaPosition)
    {
        var t = tmPro;
        if (t != null)
        {
            t.Value = text;
            t.FontSize = fontSize * canvasUnitsPerFontSize;
            t.Alpha = 1f;
        }
        var p = Transform.Position;
        start = new Vector3(p.X + deltaPosition.X, p.Y, p.Z);
        Transform.Position = start;
        rise = deltaPosition.Y;
        duration = animationTime > 0f ? animationTime : 0.01f;
        time = 0f;
        showing = true;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        if (!showing) return;
        time += Time.DeltaTime;
        float grow = Math.Clamp(time / (duration / 3f), 0f, 1f);
        float s = Easing.Evaluate(Ease.OutBack, grow);
        Transform.LocalScale = new Vector3(s, s, 1f);
        float up = Easing.Evaluate(Ease.OutQuad, grow) * rise;
        Transform.Position = new Vector3(start.X, start.Y + up, start.Z);
        float half = duration / 2f;
        if (tmPro != null && time > half) tmPro.Alpha = 1f - Math.Clamp((time - half) / half, 0f, 1f);
        if (time >= duration)
        {
            showing = false;
            if (GameObject.ActiveInHierarchy) GameEngine.Current.Pools.Despawn(GameObject);
        }
    }

    protected override void OnDespawned()
    {
        showing = false;
        if (tmPro != null) tmPro.Alpha = 1f;
    }
}
