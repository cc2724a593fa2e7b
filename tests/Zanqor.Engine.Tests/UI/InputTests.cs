/*
 * Plays finger gestures through UiFixture and checks which object takes a touch, which events
 * buttons, toggles, sliders and scroll views raise, and what the game is told. Points are given as
 * offsets from the canvas centre through UiFixture.At, and events that reached the game are read
 * from GameSaw, newest last. Most tests build their elements, run Host.Step once and only then
 * touch, and step again after changing the setup. The scrolling tests share MakeScrollView, whose
 * content position grows from 0 at the top to 900 at the end.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.UI;

public class InputTests
{
    [Fact]
    public void HitTestPicksTheTopmostTouchableGraphic()
    {
        var f = new UiFixture();
        // Both buttons share a centre and a parent; the later sibling is on top, so front covers
        // the middle and back shows only around it.
        var back = f.Button("back", f.Canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var front = f.Button("front", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        // A decoration on top that lets touches through.
        f.Image("glow", f.Canvas.Transform, Vector2.Zero, new Vector2(400, 400)).RaycastTarget = false;
        // A panel faded out to nothing, and one that blocks no touches, both on top.
        var faded = f.Rect("faded", Vector2.Zero, new Vector2(400, 400));
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        f.Image("fadedImage", faded.Transform, Vector2.Zero, new Vector2(400, 400));
        var passThrough = f.Rect("passThrough", Vector2.Zero, new Vector2(400, 400));
        passThrough.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Image("passImage", passThrough.Transform, Vector2.Zero, new Vector2(400, 400));
        f.Host.Step();

        Assert.Same(front.GameObject, f.UI.RaycastTop(UiFixture.At(0, 0)));
        // 150 is past front's half width of 100 but within back's 200; 250 is past both, so
        // nothing is hit there.
        Assert.Same(back.GameObject, f.UI.RaycastTop(UiFixture.At(150, 0)));
        Assert.Null(f.UI.RaycastTop(UiFixture.At(250, 0)));

        // A canvas with a higher sorting order is on top even though it was made first... and later.
        var overlay = new GameObject("Overlay").AddComponent<Canvas>();
        overlay.GameObject.AddComponent<CanvasScaler>();
        overlay.SortingOrder = 5;
        var popup = f.Button("popup", overlay.Transform, Vector2.Zero, new Vector2(50, 50));
        // Sorting order decides before creation order: at 10 against 5 the main canvas wins, and
        // back at 0 it loses to the overlay.
        f.Canvas.SortingOrder = 10;
        f.Host.Step();
        Assert.Same(front.GameObject, f.UI.RaycastTop(UiFixture.At(0, 0)));
        f.Canvas.SortingOrder = 0;
        f.Host.Step();
        Assert.Same(popup.GameObject, f.UI.RaycastTop(UiFixture.At(0, 0)));

        // A canvas whose raycaster is off takes no touches.
        overlay.GameObject.AddComponent<GraphicRaycaster>().Enabled = false;
        f.Host.Step();
        // The overlay still sorts higher (5 against 0), so only its disabled raycaster explains
        // why the touch falls through to front.
        Assert.Same(front.GameObject, f.UI.RaycastTop(UiFixture.At(0, 0)));
        // Deactivating the front button uncovers the back one.
        front.GameObject.SetActive(false);
        f.Host.Step();
        Assert.Same(back.GameObject, f.UI.RaycastTop(UiFixture.At(0, 0)));
    }

    /// <summary>
    /// StartedOverUI is fixed when the finger goes down and stays for the whole gesture, while
    /// IsOverUI follows the finger. A game can use the first to ignore a drag that began on a
    /// button even after it leaves the button.
    /// </summary>
    [Fact]
    public void FingerEventsAreMarkedOverTheInterfaceBeforeTheGameSeesThem()
    {
        var f = new UiFixture();
        f.Button("button", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        f.Host.Step();

        f.Down(UiFixture.At(0, 0));
        Assert.True(f.GameSaw[^1].StartedOverUI);
        Assert.True(f.GameSaw[^1].IsOverUI);
        Assert.True(f.UI.IsPointerOverUI(0));
        f.Move(UiFixture.At(300, 0));
        Assert.True(f.GameSaw[^1].StartedOverUI);   // the drag began on the button
        Assert.False(f.GameSaw[^1].IsOverUI);
        f.Up(UiFixture.At(300, 0));
        // Once the finger is lifted it no longer counts as over the interface, wherever it was.
        Assert.False(f.UI.IsPointerOverUI(0));

        f.Down(UiFixture.At(300, 300));
        Assert.False(f.GameSaw[^1].StartedOverUI);
        Assert.False(Input.IsFingerOverUI(0));
    }

    [Fact]
    public void ClickNeedsDownAndUpOnTheSameButtonWithoutScrolling()
    {
        var f = new UiFixture();
        var scroll = MakeScrollView(f, out var content);
        var item = f.Button("item", content.Transform, Vector2.Zero, new Vector2(300, 100));
        item.SetAnchorsAndPivotForTest();
        // Sits 700 below the centre, well outside the 600-high scroll view, so neither element
        // covers the other.
        var other = f.Button("other", f.Canvas.Transform, new Vector2(0, -700), new Vector2(300, 100));
        int clicks = 0, otherClicks = 0, ups = 0;
        item.OnClick.AddListener(() => clicks++);
        item.PointerUp.AddListener(_ => ups++);
        other.OnClick.AddListener(() => otherClicks++);
        f.Host.Step();
        // Taken after the step and before any scrolling, so it stays a fixed screen point while
        // the item moves under the finger later.
        var itemCentre = Canvas.ElementToScreenPoint(item.RectTransform);

        f.Tap(itemCentre);
        Assert.Equal(1, clicks);

        // A small wobble under the threshold is still a tap.
        f.Down(itemCentre);
        f.Move(itemCentre + new Vector2(0, 4));
        f.Up(itemCentre + new Vector2(0, 4));
        Assert.Equal(2, clicks);

        // Down on one button and up on another clicks neither.
        f.Down(itemCentre);
        f.Up(Canvas.ElementToScreenPoint(other.RectTransform));
        Assert.Equal(2, clicks);
        Assert.Equal(0, otherClicks);

        // Dragging the list from the button scrolls it; the button lets go at once and does not click.
        float before = content.AnchoredPosition.Y;
        // The earlier taps also raised PointerUp, so the count restarts to show what the drag
        // alone causes.
        ups = 0;
        // The finger stays down so the state in the middle of the drag can be seen. The scroll
        // view takes the gesture over, and the button gets its PointerUp at that moment, not at
        // the lift.
        f.Drag(itemCentre, itemCentre + new Vector2(0, 60), lift: false);
        Assert.Equal(1, ups);
        Assert.False(item.IsPressed);
        Assert.True(scroll.IsDragging);
        // The content follows the finger by the full 60; the distance used up by the drag
        // threshold is not lost.
        Assert.Equal(before + 60, content.AnchoredPosition.Y, 1);
        f.Up(itemCentre + new Vector2(0, 60));
        // Still the two clicks from before: lifting after a scroll adds none, even though the
        // finger went down on the item.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void DisabledButtonTakesTheTouchButDoesNotClick()
    {
        var f = new UiFixture();
        var button = f.Button("button", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        int clicks = 0, disabledTaps = 0, downs = 0;
        button.OnClick.AddListener(() => clicks++);
        button.ClickedWhileDisabled.AddListener(() => disabledTaps++);
        button.PointerDown.AddListener(_ => downs++);
        button.Interactable = false;
        f.Host.Step();

        f.Tap(UiFixture.At(0, 0));
        Assert.Equal(0, clicks);
        // The tap goes to ClickedWhileDisabled in place of OnClick, so a game can explain why the
        // button is off. PointerDown is raised either way.
        Assert.Equal(1, disabledTaps);
        Assert.Equal(1, downs);
        Assert.True(f.GameSaw[0].StartedOverUI);

        // A group that forbids interaction lets the touch through to the game.
        button.Interactable = true;
        var group = button.GameObject.AddComponent<CanvasGroup>();
        // Unlike the button's own flag, which still holds the touch, a group with interaction off
        // takes its buttons out of the hit test, so the game sees the finger as not over the
        // interface.
        group.Interactable = false;
        f.Host.Step();
        f.Tap(UiFixture.At(0, 0));
        Assert.Equal(0, clicks);
        Assert.False(f.GameSaw[^1].IsOverUI);
        group.Interactable = true;
        f.Host.Step();
        f.Tap(UiFixture.At(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var f = new UiFixture();
        var button = f.Button("button", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        int after = 0;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught for each listener separately.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        // The error count is static and may already be above zero, so the test compares it with
        // this reading and not with a fixed number.
        int errors = Log.ErrorCount;
        f.Host.Step();
        f.Tap(UiFixture.At(0, 0));
        Assert.Equal(1, after);
        Assert.True(Log.ErrorCount > errors);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnUnlessAllOffIsAllowed()
    {
        var f = new UiFixture();
        var group = f.Rect("tabs", Vector2.Zero, new Vector2(900, 100)).GameObject.AddComponent<ToggleGroup>();
        var tabs = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var img = f.Image("tab" + i, group.Transform, new Vector2(-300 + 300 * i, 0), new Vector2(280, 100));
            tabs[i] = img.GameObject.AddComponent<Toggle>();
            tabs[i].Group = group;
            // The lambda needs its own copy: it would otherwise share the loop variable, which is
            // 3 by the time a toggle changes.
            int k = i;
            tabs[i].OnValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
        }
        f.Host.Step();
        Vector2 Tab(int i) => UiFixture.At(-300 + 300 * i, 0);

        f.Tap(Tab(0));
        // Nothing is on before this tap; the group does not switch one on by itself, as the list
        // of changes confirms by starting with "0:True".
        Assert.True(tabs[0].IsOn);
        f.Tap(Tab(2));
        Assert.Equal(new[] { false, false, true }, tabs.Select(t => t.IsOn));
        // The old toggle reports off before the new one reports on, so a listener does not hear of
        // two tabs being on at once.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);
        // Without "allow all off" the last toggle on stays on.
        f.Tap(Tab(2));
        Assert.True(tabs[2].IsOn);

        group.AllowSwitchOff = true;
        f.Tap(Tab(2));
        Assert.False(group.AnyTogglesOn());

        tabs[1].IsOn = true;
        group.AllowSwitchOff = false;
        // Setting all off from code works even though AllowSwitchOff is false; that rule only
        // holds back the user's taps. Listeners are still told.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.Equal("1:False", changes[^1]);
    }

    [Fact]
    public void SliderFollowsThePressAndTheDrag()
    {
        var f = new UiFixture();
        var track = f.Rect("slider", Vector2.Zero, new Vector2(1000, 40));
        track.GameObject.AddComponent<Image>();
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = RectTransform.Create("fill", track.Transform);
        // The fill lies over the track, so it must let touches through for the slider's own object
        // to receive them.
        fill.GameObject.AddComponent<Image>().RaycastTarget = false;
        slider.FillRect = fill;
        // Starts outside the slider's range of 0 to 1, so a listener that was not called would
        // show.
        float reported = -1;
        slider.OnValueChanged.AddListener(v => reported = v);
        f.Host.Step();

        f.Down(UiFixture.At(-250, 0));
        // The track runs from -500 to 500, so a press at -250 gives (500 - 250) / 1000 = 0.25 at
        // once, before any drag.
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(0.25f, reported, 3);
        f.Move(UiFixture.At(-245, 0));          // dragging starts at once, no threshold
        Assert.Equal(0.255f, slider.Value, 3);
        f.Move(UiFixture.At(900, 0));           // past the end clamps
        Assert.Equal(1f, slider.Value);
        f.Up(UiFixture.At(900, 0));
        Assert.Equal(Vector2.One, fill.AnchorMax);

        slider.Value = 0.5f;
        // The slider sizes the fill by moving its right anchor to the value, so the fill follows a
        // track of any width.
        Assert.Equal(new Vector2(0.5f, 1f), fill.AnchorMax);
        slider.Value = float.NaN;
        // NaN is stored as 0; kept as it is, it would pass into the fill's anchors.
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void ElasticScrollStretchesPastTheEndAndSpringsBack()
    {
        var f = new UiFixture();
        var scroll = MakeScrollView(f, out var content);
        scroll.MovementType = ScrollMovementType.Elastic;
        f.Host.Step();
        // The list is at its top, so pulling down goes past the end at once; the finger stays down
        // to read the stretch before it springs back.
        f.Drag(UiFixture.At(0, 0), UiFixture.At(0, -200), lift: false);
        float stretched = content.AnchoredPosition.Y;
        Assert.True(stretched < -20 && stretched > -200, $"stretched to {stretched}");   // follows, but less than the finger
        f.Up(UiFixture.At(0, -200));
        // The spring needs time to run: sixty steps bring the content back to 0.
        f.Host.Run(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        // Sideways the view does not move: it scrolls vertically only.
        f.Drag(UiFixture.At(0, 0), UiFixture.At(200, 0));
        f.Host.Run(30);
        // MakeScrollView turns horizontal scrolling off, so a sideways drag leaves x alone even
        // with elastic movement.
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
    }

    /// <summary>A 600 × 600 view at the canvas centre with a 600 × 1500 list pinned to its top.</summary>
    private static ScrollRect MakeScrollView(UiFixture f, out RectTransform content)
    {
        var view = f.Rect("scroll", Vector2.Zero, new Vector2(600, 600));
        // Gives the view a graphic to be hit where no item lies, so a drag can start on its empty
        // area.
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        content = RectTransform.Create("content", view.Transform);
        // The anchors span the view's top edge, so a width of 0 in SizeDelta means as wide as the
        // view, while 1500 is the real height. With the pivot at the top, AnchoredPosition.Y is
        // simply the distance scrolled.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1500);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return scroll;
    }

    [Fact]
    public void ScrollViewClampsItsContentAndGlidesAfterRelease()
    {
        var f = new UiFixture();
        var scroll = MakeScrollView(f, out var content);
        f.Host.Step();
        // The normalised position runs backwards to the content offset: 1 at the top where the
        // offset is 0, and 0 at the end where it is 900.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);   // at the top

        // Pulling down at the top does not move past the end.
        f.Drag(UiFixture.At(0, 0), UiFixture.At(0, -200));
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // A quick flick up moves the list and it goes on moving after the finger lifts.
        f.Drag(UiFixture.At(0, -200), UiFixture.At(0, 100));
        float atRelease = content.AnchoredPosition.Y;
        // The finger travels 300, and the content has to follow most of that before any glide is
        // added.
        Assert.True(atRelease > 250, $"moved {atRelease}");
        f.Host.Run(10);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        // It stops at the far end: 1500 - 600 = 900 units of travel.
        f.Host.Run(300);
        Assert.True(content.AnchoredPosition.Y <= 900.01f);
        // Reaching the end also clears the velocity, so no leftover speed keeps pushing against
        // the limit.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // A long drag past the end is clamped there.
        f.Drag(UiFixture.At(0, -250), UiFixture.At(0, 290));
        // Both drags stay inside the view, which reaches 300 each way. Two pulls of 540 make 1080,
        // more than the whole 900 of travel, so the end is reached from any start.
        f.Drag(UiFixture.At(0, -250), UiFixture.At(0, 290));
        f.Host.Run(120);
        Assert.Equal(900f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The position can be set; clipping keeps items outside the view from taking touches.
        scroll.VerticalNormalizedPosition = 0.5f;
        // Halfway along 900 units of travel is 450, so the view now shows 450 to 1050 of the
        // content.
        Assert.Equal(450f, content.AnchoredPosition.Y, 1);
        // New elements are anchored at their parent's centre, 750 below the content's top, and 650
        // more makes 1400.
        var below = f.Button("below", content.Transform, new Vector2(0, -650), new Vector2(300, 100));   // 1400 below the top
        f.Host.Step();
        var belowPoint = Canvas.ElementToScreenPoint(below.RectTransform);
        // The view's lower edge is at 960 - 300 = 660. The point is on the screen but below that
        // edge, so the miss that follows comes from the clip and not from leaving the screen.
        Assert.True(belowPoint.Y > 0 && belowPoint.Y < 960 - 300);
        Assert.NotSame(below.GameObject, f.UI.RaycastTop(belowPoint));
        scroll.VerticalNormalizedPosition = 0f;
        f.Host.Step();
        // At the end the view shows 900 to 1500 of the content, so the button at 1400 is inside
        // and can be touched; its screen point is worked out again because it moved.
        Assert.Same(below.GameObject, f.UI.RaycastTop(Canvas.ElementToScreenPoint(below.RectTransform)));
    }
}

internal static class TestRectExtensions
{
    /// <summary>Anchors a list item to the top centre of its content.</summary>
    public static void SetAnchorsAndPivotForTest(this Selectable s)
    {
        var rt = s.RectTransform;
        rt.SetAnchorsAndPivot(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // With the pivot at the top, a 100-high item has its centre 300 below the content's top,
        // which is the middle of the 600-high view before any scrolling.
        rt.AnchoredPosition = new Vector2(0, -250);
    }
}
