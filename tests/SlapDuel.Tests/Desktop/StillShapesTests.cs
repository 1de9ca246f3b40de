using System.Numerics;
using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

/// <summary>
/// Which shapes go into the cached picture of the still ones, and when that picture stops
/// holding. A fixture of three shapes walked every frame, with a picture drawn the way the
/// renderer draws it.
/// </summary>
public class StillShapesTests
{
    /// <summary>
    /// The shared starting view. Its numbers matter only in that they stay the same from frame to
    /// frame; tests replace single fields using with.
    /// </summary>
    private static readonly ViewKey View = new(new Vector3(0f, 2f, 3f), Vector3.Zero, new Vector3(0f, 1f, 0f), 38f, 1280, 720,
        new Vector4(0f, 1f, 0f, 0f), Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector3.One, Vector3.Zero, Vector3.Zero, Vector3.Zero,
        new Vector3(0.3f), new Vector3(0.5f), new Vector3(0.2f), 0.01f);

    public sealed class Scene
    {
        public readonly StillShapes Still = new();
        public readonly List<object> Shapes = [new object(), new object(), new object()];
        public readonly List<Matrix4x4> Looks = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1f, 0f, 0f), Matrix4x4.CreateTranslation(2f, 0f, 0f)];
        public readonly int[] Slots = new int[3];
        public ViewKey View = StillShapesTests.View;

        /// <summary>
        /// One full walk: BeginFrame, Track for the shapes in list order, then EndFrame. The slots
        /// Track returns are kept, because CanJoin, Join and IsCached are asked by slot. The loop
        /// follows Shapes.Count, so removing a shape shortens the walk even though Looks keeps its
        /// entry.
        /// </summary>
        public void Frame()
        {
            Still.BeginFrame(View);
            for (var i = 0; i < Shapes.Count; i++) Slots[i] = Still.Track(Shapes[i], Looks[i], mesh: 0);
            Still.EndFrame();
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        /// <summary>Draws a fresh picture of the shapes that may join; returns how many joined.</summary>
        public int Picture()
        {
            Still.BeginPicture();
            var joined = 0;
            for (var i = 0; i < Shapes.Count; i++)
            {
                if (!Still.CanJoin(Slots[i])) continue;
                Still.Join(Slots[i]);
                joined++;
            }
            Still.EndPicture();
            return joined;
        }

        /// <summary>Frames until every shape may join, then a picture of all of them.</summary>
        public void Settled()
        {
            // The first frame only records the looks; the JoinFrames after it are the ones in
            // which they are seen unchanged.
            Frames(StillShapes.JoinFrames + 1);
            Assert.True(Still.ShouldRedraw);
            Assert.Equal(Shapes.Count, Picture());
            // Walks the same looks once more against the new picture, so that Valid is read after
            // a frame that compared them.
            Frame();
            Assert.True(Still.Valid);
        }
    }

    [Fact]
    public void A_shape_joins_only_after_keeping_its_look_and_the_view_settles_first()
    {
        var scene = new Scene();
        scene.Frame();
        Assert.False(scene.Still.ShouldRedraw);
        scene.Frames(StillShapes.SettleFrames);
        Assert.True(scene.Still.ShouldRedraw);
        // The view settles sooner than a shape may join, so a redraw can be due while no shape is
        // ready for it.
        Assert.False(scene.Still.CanJoin(scene.Slots[0]));

        // one keeps moving: the others join, it stays live
        for (var i = 0; i < StillShapes.JoinFrames; i++)
        {
            scene.Looks[1] = Matrix4x4.CreateTranslation(1f, i * 0.01f, 0f);
            scene.Frame();
        }
        // The two shapes that kept still have now had their JoinFrames, while the moving one got a
        // new look in nearly every frame and is left out.
        Assert.Equal(2, scene.Picture());
        Assert.False(scene.Still.IsCached(scene.Slots[1]));
        scene.Looks[1] = Matrix4x4.CreateTranslation(1f, 5f, 0f);
        scene.Frame();
        Assert.True(scene.Still.Valid, "a live shape moving spoilt the picture");
    }

    /// <summary>
    /// Each entry makes one small change to a settled scene, and the next frame must notice it. The
    /// colour case writes to M14, which a plain move, turn or scale leaves at 0, so the whole
    /// matrix has to be compared and not just the position.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Spoilers => new()
    {
        { "a cached shape moves", s => s.Looks[0] = Matrix4x4.CreateTranslation(0f, 0.001f, 0f) },
        { "a cached shape changes colour (carried in its look)", s => s.Looks[2] = s.Looks[2] with { M14 = 0.5f } },
        { "the last cached shape is gone", s => s.Shapes.RemoveAt(2) },
        { "another shape takes a cached shape's place in the walk", s => s.Shapes[1] = new object() },
        { "the camera moves", s => s.View = s.View with { Eye = s.View.Eye + new Vector3(0f, 0.01f, 0f) } },
        { "a light changes", s => s.View = s.View with { Color0 = new Vector3(0.9f) } },
        { "the window is resized", s => s.View = s.View with { Width = 1281 } },
    };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_picture_stops_holding_when_anything_in_it_changes(string change, Action<Scene> apply)
    {
        var scene = new Scene();
        scene.Settled();
        scene.Frames(5);
        Assert.True(scene.Still.Valid);
        apply(scene);
        scene.Frame();
        Assert.False(scene.Still.Valid, change);
    }

    [Fact]
    public void A_shape_that_spoilt_a_picture_waits_twice_as_long_to_join_again()
    {
        var scene = new Scene();
        scene.Settled();
        scene.Looks[0] = Matrix4x4.CreateTranslation(0f, 1f, 0f);
        scene.Frame();
        Assert.False(scene.Still.Valid);

        // The frame above gave shape 0 its new look. These frames would do for a shape joining the
        // first time, but its wait is now doubled, so only the other two join.
        scene.Frames(StillShapes.JoinFrames + 1);
        Assert.True(scene.Still.ShouldRedraw);
        Assert.False(scene.Still.CanJoin(scene.Slots[0]));
        Assert.Equal(2, scene.Picture());
        // Brings shape 0 to 2 × JoinFrames + 1 unchanged frames, past the doubled wait. The
        // picture drawn without it must go on holding.
        scene.Frames(StillShapes.JoinFrames);
        Assert.True(scene.Still.CanJoin(scene.Slots[0]));
        Assert.True(scene.Still.Valid, "a shape that may join but is not in the picture spoilt it");
    }

    [Fact]
    public void After_a_change_of_view_no_picture_is_drawn_until_it_settles()
    {
        var scene = new Scene();
        scene.Settled();
        // The first pass sets the eye height to 2, the same as before, so the picture still holds
        // and needs no redraw. From then on the height alternates between 2.02 and 2, and the
        // settling starts over each time.
        for (var i = 0; i < 10; i++)
        {
            // a camera shake: a new view every frame
            scene.View = scene.View with { Eye = new Vector3(0f, 2f + (i % 2) * 0.02f, 3f) };
            scene.Frame();
            Assert.False(scene.Still.ShouldRedraw);
        }
        // The last shaken view now stays, and is seen unchanged for exactly SettleFrames frames.
        scene.Frames(StillShapes.SettleFrames);
        Assert.True(scene.Still.ShouldRedraw);
        // the shapes kept still all along: they join at once
        Assert.Equal(3, scene.Picture());
    }
}
