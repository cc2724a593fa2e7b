/*
 * Places and animates one orb of the level strip according to its type. SetNumber writes the level
 * and the crown, PlayShow snaps the orb to its resting place and pops it in, and PlayScroll slides
 * it one place to the left. Scrolling changes neither type nor Number, so SetNumber and PlayShow
 * have to run again before the strip can scroll another step. Both animations stop the shared
 * tweens first, so an older one cannot pull against the new one.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>One numbered orb of the level strip; boss levels wear a crown.</summary>
public sealed class LevelScrollerOrbController : Behaviour
{
    /// <summary>
    /// The values take part in arithmetic: the strip numbers each orb level + type - 1, so at level
    /// 5 the orbs read 4, 5, 6 and 7.
    /// </summary>
    public enum TypeOrb { Left = 0, Middle = 1, Right = 2, RightHidden = 3 }

    public CanvasGroup? canvasGroup;
    public TypeOrb type;
    public float orbScaleSmall = 0.75f, orbScaleBig = 1.25f;
    public float showTime = 0.5f, scrollTime = 0.25f;
    /// <summary>Horizontal anchored positions of the side orbs, in interface units.</summary>
    public float leftBorder = -160f, rightBorder = 160f;
    public Image? crownImage;
    public Text? textStage;
    public RectTransform? rectTransform;
    private Tween move, scale, fade;

    /// <summary>The level this orb shows.</summary>
    public int Number { get; private set; }

    private RectTransform Rect => rectTransform ??= RectTransform.Of(GameObject);

    public void SetNumber(int number)
    {
        Number = number;
        if (textStage != null) textStage.Value = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        crownImage?.GameObject.SetActive(Data.Constant.IsBossStage(number));
    }

    /// <summary>
    /// With the default borders the orbs rest at -160, 0, 160 and 288, the last one waiting 128
    /// units beyond the right orb.
    /// </summary>
    private float RestX => type switch { TypeOrb.Left => leftBorder, TypeOrb.Right => rightBorder, TypeOrb.RightHidden => rightBorder + 128f, _ => 0f };

    private void Kill() { move.Kill(); scale.Kill(); fade.Kill(); }

    public void PlayShow()
    {
        Kill();
        var rt = Rect;
        rt.AnchoredPosition = new Vector2(RestX, rt.AnchoredPosition.Y);
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        // At level 1 the left orb gets number 0, which is no level, so it is hidden like the
        // waiting orb.
        if (type == TypeOrb.RightHidden || (type == TypeOrb.Left && Number <= 0))
        {
            if (canvasGroup != null) canvasGroup.Alpha = 0f;
            Transform.LocalScale = Vector3.Zero;
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        float target = type == TypeOrb.Middle ? orbScaleBig : orbScaleSmall;
        Transform.LocalScale = Vector3.Zero;
        scale = Transform.ScaleTo(new Vector3(target, target, 1f), showTime).SetEase(Ease.OutBack);
    }

    public void PlayScroll()
    {
        Kill();
        var rt = Rect;
        switch (type)
        {
            case TypeOrb.Left:
                // PlayShow leaves this orb inactive when there is no previous level, so nothing
                // has to slide out.
                if (!GameObject.ActiveSelf) return;
                move = rt.AnchorMoveXTo(leftBorder - 128f, scrollTime);
                scale = Transform.ScaleTo(Vector3.Zero, scrollTime);
                if (canvasGroup != null) fade = canvasGroup.FadeTo(0f, scrollTime).SetEase(Ease.Linear);
                break;
            case TypeOrb.Middle:
                move = rt.AnchorMoveXTo(leftBorder, scrollTime);
                scale = Transform.ScaleTo(new Vector3(orbScaleSmall, orbScaleSmall, 1f), scrollTime);
                break;
            case TypeOrb.Right:
                move = rt.AnchorMoveXTo(0f, scrollTime);
                scale = Transform.ScaleTo(new Vector3(orbScaleBig, orbScaleBig, 1f), scrollTime);
                break;
            default:
                // PlayShow left this orb inactive, transparent and at zero scale; it must be
                // switched on to be seen growing into the right place.
                GameObject.SetActive(true);
                move = rt.AnchorMoveXTo(rightBorder, scrollTime);
                scale = Transform.ScaleTo(new Vector3(orbScaleSmall, orbScaleSmall, 1f), scrollTime);
                if (canvasGroup != null) fade = canvasGroup.FadeTo(1f, scrollTime).SetEase(Ease.Linear);
                break;
        }
    }
}
