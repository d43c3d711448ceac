/*
 * Checks how the page view lays out its pages, chooses one at the end of a swipe or through
 * setPage, and glides to it. PageViewRig supplies a 600-wide view with five pages unless told
 * otherwise, and its pageChange callback fills Pages. The page is chosen and reported at once,
 * while the movement runs over later updates until movePos.X is 0; tests that check the final
 * position therefore call Settle first. Kind 2, the rig's default, turns by swipe length, and kind
 * 1 picks the nearest page.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Tests.Controls;

/// <summary>The page view driven by injected touches through the engine's event system.</summary>
public sealed class PageViewTests
{
    [Fact]
    public void Layout_lays_the_pages_side_by_side_in_content_as_wide_as_all_of_them()
    {
        using var rig = new PageViewRig();

        Assert.Equal(new Vector2(3000f, 400f), rig.Content.Size);
        Assert.Equal(new Vector2(0f, 0.5f), rig.Content.Pivot);
        for (var i = 0; i < 5; i++)
        {
            var page = rig.Content.Transform.GetChild(i).Owner.GetComponent<UiRect>()!;
            // Page centres sit at 300, 900, 1500 and so on inside the content; on screen the left
            // edges start at 100 because the view itself does.
            Assert.Equal(300f + 600f * i, page.AnchoredPosition.X);
            Assert.Equal(100f + 600f * i, page.ScreenBox.MinX);
        }
    }

    /// <summary>
    /// A tenth of the 600-wide view is 60, so 59 glides back and 61 turns. At the first and last
    /// page a long swipe outwards stays where it is.
    /// </summary>
    [Theory]
    [InlineData(0, -59f, 0)]
    [InlineData(0, -61f, 1)]
    [InlineData(1, 61f, 0)]
    [InlineData(1, 59f, 1)]
    [InlineData(4, -61f, 4)]
    [InlineData(0, 61f, 0)]
    public void A_swipe_past_a_tenth_of_the_width_turns_one_page_and_a_shorter_one_glides_back(int from, float dx, int to)
    {
        using var rig = new PageViewRig();
        rig.View.setPage(from);
        rig.Settle();
        // Removes the report made by setPage, so that the list holds just what the swipe causes.
        rig.Pages.Clear();

        rig.Swipe(dx);
        rig.Settle();

        // The page is reported even when it stays the same.
        Assert.Equal([to], rig.Pages);
        Assert.Equal(to, rig.View.index);
        Assert.True(MathF.Abs(rig.OffCentre(to)) < 0.05f, "page " + to + " is " + rig.OffCentre(to) + " off centre");
    }

    /// <summary>
    /// At -300 the centres of pages 0 and 1 are both 300 away, and the lower index wins. At -350
    /// they are 350 and 250 away, which gives page 1; at -1000 page 2 is nearest, at 200.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-250f, 0)]
    [InlineData(-300f, 0)]
    [InlineData(-350f, 1)]
    [InlineData(-1000f, 2)]
    public void The_nearest_page_rule_picks_the_page_closest_to_the_centre_and_the_lower_one_on_a_tie(float shift, int to)
    {
        using var rig = new PageViewRig(kind: 1);

        rig.Swipe(shift);

        Assert.Equal([to], rig.Pages);
        Assert.Contains(shift.ToString(System.Globalization.CultureInfo.InvariantCulture) + "    " + (100f + shift).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Host.Lines(LogLevel.Information));
    }

    [Fact]
    public void Another_kind_does_not_snap()
    {
        using var rig = new PageViewRig(kind: 0);

        rig.Swipe(-200f);

        Assert.Empty(rig.Pages);
        Assert.Equal(0f, rig.View.movePos.X);
    }

    [Fact]
    public void A_glide_of_100_units_rests_after_73_steps_short_by_about_0_046()
    {
        using var rig = new PageViewRig();
        var start = rig.Content.AnchoredPosition.X;
        // Setting movePos is enough to start a glide. Update is then called by hand, so steps are
        // counted without running frames.
        rig.View.movePos = new Vector2(100f, 0f);

        var steps = 0;
        while (rig.View.movePos.X != 0f)
        {
            rig.View.Update();
            steps++;
        }

        // The numbers fit a step that covers a tenth of what is left: 100 × 0.9^73 is about 0.046.
        // A glide thus ends slightly short, which is why other tests allow 0.05.
        Assert.Equal(73, steps);
        Assert.Equal(99.954f, rig.Content.AnchoredPosition.X - start, 2);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(99, 4)]
    [InlineData(2, 2)]
    public void setPage_clamps_to_the_pages_there_are(int asked, int chosen)
    {
        using var rig = new PageViewRig();

        rig.View.setPage(asked);
        var frames = rig.Settle();

        Assert.Equal([chosen], rig.Pages);
        Assert.Equal(chosen, rig.View.index);
        Assert.True(MathF.Abs(rig.OffCentre(chosen)) < 0.05f);
        // Page 0 is already in place and may need no frames; a different page has to take some.
        Assert.True(chosen == 0 || frames > 0);
    }

    [Fact]
    public void A_failing_page_report_leaves_the_index_set_and_starts_no_glide()
    {
        using var rig = new PageViewRig();
        rig.View.pageChange = _ => throw new InvalidOperationException("report failed");

        // setPage stores the index, then reports, then starts the glide, so an exception from the
        // callback reaches the caller with the first step done and the last one not.
        Assert.Throws<InvalidOperationException>(() => rig.View.setPage(3));

        Assert.Equal(3, rig.View.index);
        Assert.Equal(0f, rig.View.movePos.X);
    }

    [Fact]
    public void Without_pages_setPage_and_the_end_of_a_drag_do_nothing()
    {
        using var rig = new PageViewRig(pages: 0);

        rig.View.setPage(2);
        rig.Swipe(-200f);

        Assert.Empty(rig.Pages);
        Assert.Equal(0, rig.View.index);
        Assert.Equal(0f, rig.View.movePos.X);
        Assert.Empty(rig.Host.Lines(LogLevel.Exception));
    }

    [Fact]
    public void AddGameObject_keeps_the_object_in_place_and_it_does_not_become_a_page()
    {
        using var rig = new PageViewRig();
        var canvas = rig.Host.Engine.Scene.Find("Canvas")!;
        var badge = rig.Host.Engine.Scene.CreateObject("Badge", canvas.Transform).AddComponent<UiRect>();
        badge.Size = new Vector2(20f, 20f);
        var before = badge.ScreenBox;

        // The badge becomes a child of the view and not of its content. Pages are the content's
        // children, so setPage(99) still clamps to 4.
        rig.View.AddGameObject(badge.Owner);
        rig.View.ReLoadData();
        rig.View.setPage(99);

        Assert.Same(rig.View.Transform, badge.Transform.Parent);
        Assert.Equal(before, badge.ScreenBox);
        Assert.Equal(5, rig.Content.Transform.ChildCount);
        Assert.Equal([4], rig.Pages);
    }

    [Fact]
    public void RemoveAllChild_destroys_the_pages_at_the_end_of_the_frame()
    {
        using var rig = new PageViewRig();

        rig.View.RemoveAllChild();
        // The children stay countable until the frame ends, so code that refills the content in
        // the same frame still finds the old ones there.
        Assert.Equal(5, rig.Content.Transform.ChildCount);
        rig.Frame();

        Assert.Equal(0, rig.Content.Transform.ChildCount);
    }
}
