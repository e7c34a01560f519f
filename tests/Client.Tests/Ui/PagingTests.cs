/*
 * Checks the components that move content by whole pages or items: ScrollPage with its markers,
 * BannerMove, ScrollViewMove and the drag filter of ScrollViewDragEx. The tests build small
 * layouts with ListUi, where pages and items are 300 wide, step once or more so the components
 * start, trigger a move and step again until the animation has ended. ScrollPage works in
 * normalized positions from 0 to 1 and keeps its previous position and swipe bias in static
 * fields, so page views share them.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

[Collection(HostCollection.Name)]
public sealed class PagingTests
{
    /// <summary>A 300-wide horizontal page view whose content holds the given number of 300-wide pages.</summary>
    static (ScrollRect View, ScrollPage Page) Pages(ListUi ui, int count)
    {
        var view = ui.Rect("Pages", 100, 100, 300, 200);
        view.GameObject.AddComponent<Image>();
        var content = ui.Rect("Content", 0, 0, 300 * count, 200, parent: view);
        // Pages lie side by side, so page i of n sits at the normalized position i / (n - 1);
        // three pages give 0, 0.5 and 1.
        for (int i = 0; i < count; i++) ui.Rect("Page" + i, 300 * i, 0, 300, 200, parent: content);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        // Unrestricted movement keeps edge clamping and elastic pull from altering the positions a
        // test sets.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var page = view.GameObject.AddComponent<ScrollPage>();
        return (scroll, page);
    }

    /// <summary>
    /// The bias of 0.2 is added in the direction of travel, then the nearest page wins. From 0 to
    /// 0.35 gives 0.55, page 1; from 0.5 to 0.35 gives 0.15, page 0; from 1 to 0.9 gives 0.7, page
    /// 1; from 0 to 0.8 gives 1.0, page 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.35f, 1)]     // moving right from 0: biased towards the next page
    [InlineData(0.5f, 0.35f, 0)]   // moving left from 0.5: biased towards the previous page
    [InlineData(1f, 0.9f, 1)]     // a short swipe back from the last page turns one page
    [InlineData(0f, 0.8f, 2)]
    public void A_release_picks_the_page_nearest_the_biased_position(float previous, float release, int expected)
    {
        using var ui = new ListUi();
        var (view, page) = Pages(ui, 3);
        var changes = new List<(int, int)>();
        page.OnPageChanged = (n, i) => changes.Add((n, i));
        ui.Step(5);   // past the start delay: pages known
        Assert.Equal(new[] { 0f, 0.5f, 1f }, page.pages);
        Assert.Equal(0.2f, ScrollPage.thresholdValue);
        // Drops notifications from the start phase, so that only the release is counted below.
        changes.Clear();
        // No page has index -1, so the expected page counts as a change even when it is page 0.
        page.currentPageIndex = -1;
        // Stands for the position at which the last move ended; the release is compared with it to
        // find the direction.
        ScrollPage.prePos = previous;
        page.OnBeginDrag(new PointerEventData(null));
        view.HorizontalNormalizedPosition = release;
        page.OnEndDrag(new PointerEventData(null));
        Assert.Equal(new[] { (3, expected) }, changes);
        // The target is set at the release itself, while the view reaches it only over the
        // following steps.
        Assert.Equal(page.pages[expected], page.targethorizontal);
        ui.Step(60);
        Assert.Equal(page.pages[expected], view.HorizontalNormalizedPosition, 2);
    }

    /// <summary>
    /// The bias is worked out from the page count at start, so the steps must run before it is
    /// read. It shrinks as pages get closer together: 2 pages lie 1 apart and use 0.5, while 7
    /// pages use none.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5f)]
    [InlineData(4, 0.11f)]
    [InlineData(6, 0.1f)]
    [InlineData(7, 0f)]
    public void The_swipe_bias_follows_the_number_of_pages(int count, float threshold)
    {
        using var ui = new ListUi();
        Pages(ui, count);
        ui.Step(5);
        Assert.Equal(threshold, ScrollPage.thresholdValue);
    }

    [Fact]
    public void Markers_follow_the_page_count_and_switch_the_current_one_on()
    {
        using var ui = new ListUi();
        var (view, page) = Pages(ui, 3);
        var group = ui.Rect("Markers", 0, 0, 100, 20).GameObject.AddComponent<ToggleGroup>();
        var prefab = ui.Rect("Marker", 0, 0, 10, 10).GameObject.AddComponent<Toggle>();
        // The prefab is a scene object, so it is switched off to keep it from acting as a marker
        // itself.
        prefab.GameObject.SetActive(false);
        var mark = view.GameObject.AddComponent<ScrollPageMark>();
        mark.scrollPage = page;
        mark.toggleGroup = group;
        mark.togglePrefab = prefab;
        ui.Step();
        // Called directly with the page count first and the current index second, the order
        // OnPageChanged uses.
        mark.OnScrollPageChanged(5, 0);
        Assert.Equal(5, mark.toggleList.Count);
        var kept = mark.toggleList.Take(3).ToArray();
        mark.OnScrollPageChanged(3, 2);
        // Going from five to three drops the surplus at the end and keeps the first three objects,
        // instead of rebuilding the row.
        Assert.Equal(kept, mark.toggleList);
        // No step runs in between, so the removed markers must leave the group at once.
        Assert.Equal(3, group.Transform.ChildCount);
        Assert.True(mark.toggleList[2].IsOn);
    }

    /// <summary>
    /// Half an item is 150. At exactly half the directions differ: -150 completes to -300, while
    /// 150 goes back to 0. A swipe of 460 counts by its remainder, 460 - 300 = 160, and so
    /// completes to 300.
    /// </summary>
    [Theory]
    [InlineData(-160f, -300f)]
    [InlineData(-150f, -300f)]
    [InlineData(-100f, 0f)]
    [InlineData(150f, 0f)]
    [InlineData(170f, 300f)]
    [InlineData(460f, 300f)]
    public void A_banner_swipe_completes_past_half_an_item_and_returns_short_of_it(float swipe, float end)
    {
        using var ui = new ListUi();
        var banner = ui.Rect("Banner", 0, 0, 300, 100);
        var strip = ui.Rect("Container", 0, 0, 900, 100, parent: banner);
        var item = ui.Rect("Item", 0, 0, 300, 100, parent: strip);
        var move = banner.GameObject.AddComponent<BannerMove>();
        move.moveItem = item.GameObject;
        ui.Step();
        // The strip has followed the drag already; the snap moves it on from there.
        strip.LocalPosition = new Vector3(swipe % 300, 0, 0);
        // Swipe receives the whole distance, while the strip stands at the remainder. The C#
        // remainder keeps the sign, so -160 stays -160.
        move.Swipe(swipe);
        ui.Step(15);
        Assert.Equal(end, strip.LocalPosition.X, 3);
    }

    [Fact]
    public void A_banner_without_width_ignores_swipes()
    {
        using var ui = new ListUi();
        var banner = ui.Rect("Banner", 0, 0, 300, 100);
        var strip = ui.Rect("Container", 0, 0, 900, 100, parent: banner);
        var move = banner.GameObject.AddComponent<BannerMove>();
        // A zero width as a float divisor yields NaN or infinity instead of an exception, and that
        // would end up in the strip's position. The assertions below check that no move starts and
        // the strip stays at 0.
        move.moveItem = ui.Rect("Item", 0, 0, 0, 100, parent: strip).GameObject;
        ui.Step();
        move.Swipe(-160);
        ui.Step(15);
        Assert.False(move.canMove);
        Assert.False(float.IsNaN(strip.LocalPosition.X));
        Assert.Equal(0, strip.LocalPosition.X);
    }

    [Fact]
    public void Two_move_requests_within_one_step_move_one_item()
    {
        using var ui = new ListUi();
        var view = ui.Rect("Strip", 0, 0, 300, 100);
        var strip = ui.Rect("Container", 0, 0, 900, 100, parent: view);
        var move = view.GameObject.AddComponent<ScrollViewMove>();
        move.moveItem = ui.Rect("Item", 0, 0, 300, 100, parent: strip).GameObject;
        ui.Step();
        move.MoveRight();
        ui.Step();
        // Arrives while the first move is still running and is ignored; if it were queued or
        // added, the strip would end at -600.
        move.MoveRight();
        ui.Step(20);
        Assert.Equal(-300, strip.LocalPosition.X, 3);
        // The first move has ended by now, so a new request is accepted again.
        move.MoveLeft();
        ui.Step(20);
        Assert.Equal(0, strip.LocalPosition.X, 3);
    }

    [Fact]
    public void A_drag_ex_scroll_view_follows_drags_over_its_own_graphics_only()
    {
        using var ui = new ListUi();
        var view = ui.Rect("View", 100, 100, 300, 300);
        // The Image gives the pointer something to hit, without which the press would not reach
        // the view.
        view.GameObject.AddComponent<Image>();
        var content = ui.Rect("Content", 0, 0, 300, 900, parent: view);
        var scroll = view.GameObject.AddComponent<ScrollViewDragEx>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        // Without inertia the content rests after the release, so the comparison below sees only
        // the effect of OnDrag.
        scroll.Inertia = false;
        ui.Pointer(200, 200, press: true);
        ui.Pointer(200, 230);
        ui.Pointer(200, 260);
        ui.Pointer(200, 260, press: false);
        // The pointer travels 60 px; the lower bound of 20 leaves room for the part used up before
        // a drag begins.
        Assert.True(content.AnchoredPosition.Y > 20, $"{content.AnchoredPosition}");
        // Carries a position but no object hit by a raycast, so the view cannot find one of its
        // own graphics under it.
        var foreign = new PointerEventData(EventSystem.Current) { Position = new Vector2(200, 300) };
        var before = content.AnchoredPosition;
        scroll.OnDrag(foreign);   // over nothing of its own
        Assert.Equal(before, content.AnchoredPosition);
    }
}
