/*
 * Checks the strip of level orbs on the home screen, first at rest and then after one scroll step.
 * Orbs are looked up by their type, while the level numbers are compared in list order. Both tests
 * let 1.2 s pass before reading or scrolling the strip.
 */
using Zanqor.Game.UI.Frontend;
using TypeOrb = Zanqor.Game.UI.Frontend.LevelScrollerOrbController.TypeOrb;

namespace Zanqor.Game.Tests.Home;

public class LevelStripTests
{
    /// <summary>
    /// Single throws if a type is missing or held by two orbs, so a lookup also checks that the
    /// type is unique.
    /// </summary>
    private static LevelScrollerOrbController Orb(LevelScrollerController strip, TypeOrb type) => strip.orbs.Single(o => o.type == type);

    /// <summary>
    /// At level 4 the numbers are 3, 4, 5 and 6, with 6 hidden, so the crown is on 5. At level 1
    /// the left orb would be number 0 and is hidden.
    /// </summary>
    [Theory]
    // map level, left shown, crowned orbs
    [InlineData(1, false, new[] { 2 })]
    [InlineData(4, true, new[] { 5 })]
    [InlineData(10, true, new[] { 10 })]
    public void The_strip_shows_the_levels_around_the_current_one_with_crowns_on_boss_levels(int level, bool leftShown, int[] crowned)
    {
        using var h = new HomeScene(mapLevel: level);
        var strip = h.Home.levelScrollerController!;
        h.Host.RunSeconds(1.2f);
        Assert.Equal(new[] { level - 1, level, level + 1, level + 2 }, strip.orbs.Select(o => o.Number));
        Assert.Equal(leftShown, Orb(strip, TypeOrb.Left).GameObject.ActiveSelf);
        Assert.False(Orb(strip, TypeOrb.RightHidden).GameObject.ActiveSelf);
        Assert.Equal(1.25f, Orb(strip, TypeOrb.Middle).Transform.LocalScale.X, 2);
        Assert.Equal(0.75f, Orb(strip, TypeOrb.Right).Transform.LocalScale.X, 2);
        // The orb's own flag is tested as well, because a hidden orb's crown can still be switched
        // on.
        var shownCrowns = strip.orbs.Where(o => o.GameObject.ActiveSelf && o.crownImage!.GameObject.ActiveSelf).Select(o => o.Number);
        Assert.Equal(crowned, shownCrowns);
    }

    [Fact]
    public void One_step_moves_every_orb_one_place_to_the_left()
    {
        using var h = new HomeScene(mapLevel: 3);
        var strip = h.Home.levelScrollerController!;
        h.Host.RunSeconds(1.2f);
        strip.PlayScrollAnimation();
        h.Host.RunSeconds(0.4f);
        // An orb keeps its type while it moves, so Left here is still the orb that started on the
        // left, now shrunk and faded out.
        var left = Orb(strip, TypeOrb.Left);
        Assert.Equal(0f, left.Transform.LocalScale.X, 3);
        Assert.Equal(0f, left.canvasGroup!.Alpha, 3);
        // Places are 160 units apart: the middle orb takes the left place and its smaller scale,
        // and the others follow in the same way.
        Assert.Equal((-160f, 0.75f), (Orb(strip, TypeOrb.Middle).rectTransform!.AnchoredPosition.X, Orb(strip, TypeOrb.Middle).Transform.LocalScale.X), new ToleranceComparer());
        Assert.Equal((0f, 1.25f), (Orb(strip, TypeOrb.Right).rectTransform!.AnchoredPosition.X, Orb(strip, TypeOrb.Right).Transform.LocalScale.X), new ToleranceComparer());
        var hidden = Orb(strip, TypeOrb.RightHidden);
        Assert.True(hidden.GameObject.ActiveSelf);
        Assert.Equal((160f, 0.75f), (hidden.rectTransform!.AnchoredPosition.X, hidden.Transform.LocalScale.X), new ToleranceComparer());
        Assert.Equal(1f, hidden.canvasGroup!.Alpha, 3);
    }

    /// <summary>
    /// Compares position and scale pairs, each within 0.01, since animated floats rarely end on
    /// exact values.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// A constant hash keeps pairs that count as equal from getting different hashes.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
