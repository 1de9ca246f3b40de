/*
 * Checks where widgets land on a canvas and in what order canvases are listed. The tests build a
 * fresh World, add nodes through UiKit or bare UiCanvas components, then compare centres, hit
 * areas and order with figures worked out by hand. Y grows downward, so a larger top lies lower on
 * the canvas. A nested node is placed from its parent's anchor point, so an expected position is a
 * sum down the tree.
 */
using System.Numerics;
using SlapDuel.Game.Content;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Engine;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The anchor names the point of the rect that sits on (400, 300). Centre takes off half the
    /// size, 400 - 100 = 300 and 300 - 30 = 270; BottomRight takes off all of it, giving 200 and
    /// 240.
    /// </summary>
    public static TheoryData<Anchor, float, float> Anchors => new()
    {
        // A 200×60 rect at (400, 300): where its top-left corner lands.
        { Anchor.TopLeft, 400, 300 },
        { Anchor.Centre, 300, 270 },
        { Anchor.BottomRight, 200, 240 },
        { Anchor.Top, 300, 300 },
        { Anchor.Left, 400, 270 },
    };

    private static SceneObject Canvas(World world) => UiKit.Canvas(world, "Canvas", DrawLayer.Screen);

    [Theory]
    [MemberData(nameof(Anchors))]
    public void A_button_covers_its_rect_from_the_anchor_and_its_caption_sits_over_it(Anchor anchor, float left, float top)
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var button = UiKit.Button(world, "B", Canvas(world), new UiRect(400, 300, 200, 60, anchor), "GO", UiKit.Blue);
        var centre = new Vector2(left + 100, top + 30);
        Assert.Equal(centre, button.CanvasCentre);
        // The probes lie one unit within two opposite corners and one unit beyond the left and
        // bottom edges; a point exactly on an edge is left open.
        Assert.True(button.Contains(new Vector2(left + 1, top + 1)));
        Assert.True(button.Contains(new Vector2(left + 199, top + 59)));
        Assert.False(button.Contains(new Vector2(left - 1, top + 30)));
        Assert.False(button.Contains(new Vector2(left + 100, top + 61)));
        var caption = button.SceneObject.Find("Caption")!.Get<Label>()!;
        Assert.Equal(centre, caption.CanvasCentre);
        Assert.Equal(button.Size, caption.Size);
    }

    [Fact]
    public void A_sized_node_is_a_box_its_children_are_placed_in_and_a_bare_node_is_a_point()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var canvas = Canvas(world);
        var group = UiKit.Node(world, "Group", canvas, new UiRect(100, 50, 300, 200, Anchor.TopLeft));
        var box = group.Get<UiGroup>()!;
        Assert.Equal(new Vector2(250, 150), box.CanvasCentre);
        Assert.False(box.BlocksClicks);
        // Children are placed from the group's anchor point, the same as from a bare point there.
        var inGroup = UiKit.Box(world, "A", group, new UiRect(20, 10, 40, 40, Anchor.TopLeft), UiKit.Red);
        var point = UiKit.Node(world, "Point", canvas, new UiRect(100, 50));
        Assert.Null(point.Get<Widget>());
        var atPoint = UiKit.Box(world, "B", point, new UiRect(20, 10, 40, 40, Anchor.TopLeft), UiKit.Red);
        // Group corner plus offset plus half the box: 100 + 20 + 20 = 140 and 50 + 10 + 20 = 80.
        Assert.Equal(new Vector2(140, 80), inGroup.CanvasCentre);
        Assert.Equal(atPoint.CanvasCentre, inGroup.CanvasCentre);
        // A click inside the group but on no widget reaches nothing.
        Assert.Null(world.Ui.HitTest(new Vector2(300, 200)));
    }
}

public sealed class UiCanvasOrderTests
{
    [Fact]
    public void Canvases_come_lowest_order_first_and_equal_orders_as_made_every_time()
    {
        // An unstable order would swap two canvases of one order between frames: the one on top flickers.
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        // By order, b and e (0) precede a, c, d and f (5), ties staying in creation order; the
        // deactivated canvas of order 1 must be missing between them.
        var made = new[] { ("a", 5), ("b", 0), ("c", 5), ("d", 5), ("hidden", 1), ("e", 0), ("f", 5) }
            .Select(p =>
            {
                var o = world.Create(p.Item1);
                o.Add(new UiCanvas { SortOrder = p.Item2 });
                if (p.Item1 == "hidden") o.SetActive(false);
                return o;
            })
            .ToList();
        world.Tick(0f);
        // The buffer starts with a stale entry and is reused for three rounds, so a call that
        // appended instead of replacing would show up as extra names.
        var buffer = new List<UiCanvas> { made[0].Get<UiCanvas>()! };
        for (var frame = 0; frame < 3; frame++)
        {
            world.Ui.LiveCanvases(buffer);
            Assert.Equal("b e a c d f", string.Join(" ", buffer.Select(c => c.SceneObject.Name)));
        }
        Assert.Equal(buffer, world.Ui.LiveCanvases());
    }
}
