/*
 * Checks scrolling by wheel, by drag and by inertia, and that clicks reach only rows showing in
 * the viewport. ListScene builds a masked viewport over a taller column of buttons and records the
 * index of each clicked row. Tests send pointer input through the fixture in canvas coordinates
 * and follow the content's top edge, which rises as the list scrolls towards its end. Its range is
 * 700 to 1100, since 1000 of content overflows 600 of viewport by 400.
 */
using System.Numerics;

namespace EstateStreet.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400 x 600 viewport at (100, 100) over a column of ten 100-high rows (1000 high).</summary>
    private sealed class ListScene : IDisposable
    {
        public ListScene(bool inertia = false)
        {
            var viewport = UiFixture.Box(Ui.Root, "viewport", 100, 100, 400, 600);
            viewport.GameObject.AddComponent(new Image());
            viewport.GameObject.AddComponent(new RectMask());
            Content = viewport.CreateChild("content");
            // Anchoring to the viewport's top edge with the pivot at the top makes the fitter grow
            // the content downwards, so the list starts at its first row.
            Content.SetAnchors(new Vector2(0, 1), Vector2.One);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = Vector2.Zero;
            Content.GameObject.AddComponent(new VerticalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true });
            Content.GameObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
            for (var i = 0; i < 10; i++)
            {
                var row = Content.CreateChild($"row{i}");
                row.GameObject.AddComponent(new LayoutElement { PreferredHeight = 100 });
                row.GameObject.AddComponent(new Image());
                // The handler needs its own copy: a for loop shares one variable, so capturing it
                // would make each click record 10.
                var index = i;
                row.GameObject.AddComponent(new Button()).OnClick.AddListener(() => Clicked.Add(index));
            }

            Scroll = viewport.GameObject.AddComponent(new ScrollRect { Content = Content, Horizontal = false, Inertia = inertia });
            // Runs layout once, so the content has its full height before a test reads it.
            Ui.Host.Step();
        }

        public UiFixture Ui { get; } = new();

        public RectTransform Content { get; }

        public ScrollRect Scroll { get; }

        public List<int> Clicked { get; } = [];

        public float Top => Content.WorldRect.YMax;

        public void Wheel(float notches)
        {
            Ui.Events.Scroll(UiFixture.Screen(300, 400), new Vector2(0, notches));
            Ui.Host.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_and_stops_at_its_ends()
    {
        using var scene = new ListScene();
        Assert.Equal(700, scene.Top, 2);
        Assert.Equal(1, scene.Scroll.VerticalNormalizedPosition, 3);

        scene.Wheel(-3);
        // A notch moves the list by 60 units, and a negative one moves the content up.
        Assert.Equal(700 + (3 * 60), scene.Top, 2);

        // A hundred notches would be 6000 units, but only 400 can be scrolled.
        scene.Wheel(-100);
        Assert.Equal(1100, scene.Top, 2);
        Assert.Equal(0, scene.Scroll.VerticalNormalizedPosition, 3);

        scene.Wheel(100);
        Assert.Equal(700, scene.Top, 2);

        scene.Scroll.VerticalNormalizedPosition = 0.25f;
        // The normalized position is 1 at the top and 0 at the bottom, so 0.25 means 75 % of 400
        // has been scrolled.
        Assert.Equal(700 + 300, scene.Top, 2);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_cannot_be_clicked_and_visible_ones_can()
    {
        using var scene = new ListScene();
        scene.Wheel(-100);

        // Row 0 now spans y 1000..1100, above the viewport (which ends at 700).
        scene.Ui.Click(300, 1050);
        Assert.Empty(scene.Clicked);

        // Fully scrolled, the last row spans y 100..200 and takes the click at 150.
        scene.Ui.Click(300, 150);
        Assert.Equal([9], scene.Clicked);
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_list_instead_of_clicking_and_is_kept_in_bounds()
    {
        using var scene = new ListScene();
        scene.Ui.Drag(new(300, 650), new(300, 660), new(300, 850));
        Assert.Empty(scene.Clicked);

        // The drag began 10 units in, so the content follows the last 190.
        Assert.Equal(700 + 190, scene.Top, 2);

        // The pointer goes down far more than the 190 that can be scrolled back, so the list stops
        // at its start.
        scene.Ui.Drag(new(300, 400), new(300, 380), new(300, -500));
        Assert.Equal(700, scene.Top, 2);
        Assert.Empty(scene.Clicked);
    }

    [Fact]
    public void A_flicked_list_glides_on_in_the_same_direction_slows_down_and_stays_in_bounds()
    {
        using var scene = new ListScene(inertia: true);
        var moves = new List<float>();
        scene.Ui.Drag(new(300, 200), new(300, 220), new(300, 260), new(300, 300));
        var released = scene.Top;

        // Runs enough frames for the glide to die out, recording how far the list moved in each.
        for (var i = 0; i < 120; i++)
        {
            var before = scene.Top;
            scene.Ui.Host.Step();
            moves.Add(scene.Top - before);
        }

        Assert.True(moves[0] > 0, "the list should keep moving up after the flick");
        Assert.True(moves[5] < moves[0], "the glide should slow down");
        Assert.InRange(scene.Top, released, 1100.01f);
        // Velocity must end at exactly zero: the glide has to stop, not just become very slow.
        Assert.Equal(Vector2.Zero, scene.Scroll.Velocity);
    }
}
