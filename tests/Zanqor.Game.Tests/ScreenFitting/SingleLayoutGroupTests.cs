/*
 * Checks that SingleLayoutGroup places the first child of a frame by padding and alignment, and
 * reports sizes that a parent layout can use. Build makes a 400 by 300 frame with two children and
 * runs one frame of layout, and TopLeftOf turns the result into distances from the frame's top
 * left corner. A small probe reads the alignment flags without any children, and the last test
 * covers the cases where nothing is to be placed.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Util.ScreenFitting;

namespace Zanqor.Game.Tests.ScreenFitting;

public class SingleLayoutGroupTests
{
    private static (SingleLayoutGroup group, RectTransform child, RectTransform second) Build(TextAnchor alignment)
    {
        var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        host.LoadScene("layout", () => { });
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>();
        var frame = RectTransform.Create("frame", canvas.Transform);
        frame.SizeDelta = new Vector2(400, 300);
        var group = frame.GameObject.AddComponent<SingleLayoutGroup>();
        // The order is left, right, top, bottom. All four differ, so a mixed-up side shows in the
        // expected positions.
        group.Padding = new RectOffset(10, 30, 20, 40);
        group.ChildAlignment = alignment;
        var child = RectTransform.Create("child", frame.Transform);
        var element = child.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 100;
        element.PreferredHeight = 50;
        // Only the height gets a minimum below its preferred size, which lets the test tell the
        // two reported heights apart.
        element.MinHeight = 20;
        element.FlexibleWidth = 1;
        var second = RectTransform.Create("second", frame.Transform);
        // Odd values that no layout rule here would produce, so any change to the second child is
        // noticed.
        second.SizeDelta = new Vector2(7, 7);
        second.AnchoredPosition = new Vector2(3, 3);
        host.Step();
        return (group, child, second);
    }

    /// <summary>x from the frame's left edge, y down from its top edge.</summary>
    private static Vector2 TopLeftOf(RectTransform child)
    {
        // Measuring from the edges of both rectangles keeps the result independent of where either
        // pivot lies. With UpperLeft the answer is just the left and top padding, (10, 20).
        var pr = child.ParentRectTransform!.Rect;
        var lp = child.Transform.LocalPosition;
        var r = child.Rect;
        return new Vector2(lp.X + r.XMin - pr.XMin, pr.YMax - (lp.Y + r.YMax));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 20f)]
    [InlineData(TextAnchor.MiddleCenter, 140f, 115f)]     // (400 + 10 - 30 - 100) / 2, (300 + 20 - 40 - 50) / 2
    [InlineData(TextAnchor.LowerRight, 270f, 210f)]       // 400 - 30 - 100, 300 - 40 - 50
    [InlineData(TextAnchor.UpperCenter, 140f, 20f)]
    [InlineData(TextAnchor.MiddleRight, 270f, 115f)]
    public void FirstChildIsPlacedAtItsPreferredSizeInsideTheMargins(TextAnchor alignment, float x, float y)
    {
        var (group, child, second) = Build(alignment);
        Assert.Equal(new Vector2(100, 50), child.Size);
        Assert.Equal(new Vector2(x, y), TopLeftOf(child));
        // Only the first child counts: the second keeps its own place.
        Assert.Equal(new Vector2(3, 3), second.AnchoredPosition);
        Assert.Equal(new Vector2(7, 7), second.Size);

        // The child sets no minimum width, yet the group reports 100 + 10 + 30 = 140, the same as
        // its preferred width.
        Assert.Equal(140f, group.MinWidth);          // preferred width + left + right
        Assert.Equal(140f, group.PreferredWidth);
        // The child's flexible 1 plus 10 + 30 gives 41.
        Assert.Equal(41f, group.FlexibleWidth);      // flexible width + margins
        Assert.Equal(80f, group.MinHeight);          // min height + top + bottom
        Assert.Equal(110f, group.PreferredHeight);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, false, false, false)]
    [InlineData(TextAnchor.UpperCenter, true, false, false, false)]
    [InlineData(TextAnchor.MiddleRight, false, true, true, false)]
    [InlineData(TextAnchor.LowerCenter, true, false, false, true)]
    [InlineData(TextAnchor.LowerRight, false, true, false, true)]
    public void AlignmentGroupsAreReported(TextAnchor alignment, bool center, bool right, bool middle, bool lower)
    {
        var g = new SingleLayoutGroupProbe(alignment);
        Assert.Equal((center, right, middle, lower), g.Groups);
    }

    /// <summary>
    /// Keeps the four flags in the order center, right, middle, lower, matching the tuple that the
    /// theory compares.
    /// </summary>
    private sealed class SingleLayoutGroupProbe
    {
        public (bool, bool, bool, bool) Groups;
        public SingleLayoutGroupProbe(TextAnchor a)
        {
            var host = new HeadlessHost();
            host.LoadScene("probe", () => { });
            var g = new GameObject("g").AddComponent<SingleLayoutGroup>();
            g.ChildAlignment = a;
            Groups = (g.IsCenterAlign, g.IsRightAlign, g.IsMiddleAlign, g.IsLowerAlign);
        }
    }

    [Fact]
    public void WithoutForceChildOrChildrenNothingIsPlaced()
    {
        var (group, child, _) = Build(TextAnchor.MiddleCenter);
        group.forceChild = false;
        // Build has already placed the child once, so it is moved away first. A layout pass that
        // still acted would pull it back to (140, 115).
        child.AnchoredPosition = new Vector2(-5, -5);
        child.SizeDelta = new Vector2(33, 33);
        var before = (child.AnchoredPosition, child.Size);
        GameEngine.Current.UI.UpdateLayout();
        Assert.Equal(before, (child.AnchoredPosition, child.Size));

        // This group sits beside the frame under the canvas and has no child to measure.
        var empty = RectTransform.Create("empty", group.Transform.Parent).GameObject.AddComponent<SingleLayoutGroup>();
        GameEngine.Current.UI.UpdateLayout();
        Assert.Equal(0f, empty.PreferredWidth);
    }
}
