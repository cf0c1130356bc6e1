/*
 * Checks how rendering state follows the scene: which renderers are listed, which camera is the
 * main one, where a box's matrix puts it and how the render scale is bounded. The renderer and
 * camera tests change objects and then call Step before looking, while the matrix and scale tests
 * read their results directly.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Desktop.Tests;

public class RenderWorldTests
{
    [Fact]
    public void Renderers_are_listed_only_while_active_and_enabled_and_handed_back_when_destroyed()
    {
        using var ctx = new GameContext("render-test");
        var world = RenderWorld.For(ctx);
        var a = new SceneObject("A").AddComponent<BoxRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        var c = new SceneObject("C").AddComponent<BoxRenderer>();
        ctx.Step(1 / 60.0);
        Assert.Equal(3, world.Renderers.Count);

        a.SceneObject.SetActive(false);
        b.Enabled = false;
        ctx.Step(1 / 60.0);
        // Two ways out of the list are covered: a through its inactive object, b through its own
        // flag.
        Assert.Equal([c], world.Renderers);

        a.SceneObject.SetActive(true);
        ctx.Step(1 / 60.0);
        // b is still disabled, so two and not three.
        Assert.Equal(2, world.Renderers.Count);
        Assert.Contains(a, world.Renderers);

        // b goes while disabled and holding device data, c while enabled and without any; both
        // must be handed back, in either order, and only once.
        b.DeviceData = "gpu copy";
        SceneObject.Destroy(b.SceneObject);
        SceneObject.Destroy(c.SceneObject);
        ctx.Step(1 / 60.0);
        Assert.Equal([a], world.Renderers);
        var released = new List<Renderer>();
        while (world.TryTakeReleased(out var r)) released.Add(r);
        Assert.Equal(2, released.Count);
        Assert.Contains(b, released);
        Assert.Contains(c, released);
        Assert.False(world.TryTakeReleased(out _));
    }

    [Fact]
    public void Main_camera_is_the_one_tagged_so_else_the_first()
    {
        using var ctx = new GameContext("camera-test");
        Assert.Null(Camera.Main);
        var first = new SceneObject("Overlay").AddComponent<Camera>();
        ctx.Step(1 / 60.0);
        // Camera.Main is static, so the context is made current around the read.
        using (ctx.MakeCurrent()) Assert.Same(first, Camera.Main);
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        ctx.Step(1 / 60.0);
        using (ctx.MakeCurrent()) Assert.Same(main, Camera.Main);
        // A disabled camera loses its claim despite the tag, and the untagged one takes over
        // again.
        main.Enabled = false;
        ctx.Step(1 / 60.0);
        using (ctx.MakeCurrent()) Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void Contexts_keep_their_own_renderers()
    {
        using var one = new GameContext("one");
        // The object names no context: made after "one" and before "two", it must belong to "one"
        // only.
        new SceneObject("Box").AddComponent<BoxRenderer>();
        one.Step(1 / 60.0);
        using var two = new GameContext("two");
        two.Step(1 / 60.0);
        Assert.Single(RenderWorld.For(one).Renderers);
        Assert.Empty(RenderWorld.For(two).Renderers);
    }

    [Fact]
    public void Box_matrix_puts_the_offset_in_local_space()
    {
        using var ctx = new GameContext("box");
        var o = new SceneObject("Arm");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = o.AddComponent<BoxRenderer>();
        box.Size = new Vector3(1, 3, 1);
        box.Offset = new Vector3(0, 1.5f, 0);
        var m = box.BoxMatrix;
        // The middle of the unit box's top face: 0.5 * 3 + 1.5 = 3, doubled by the scale to 6,
        // then moved 10 along x. An offset added after scaling would give 4.5.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), m);
        Assert.Equal(new Vector3(10, 6, 0), top);
    }

    /// <summary>
    /// NaN and infinity fall back to 1, while 0 and 9 are pulled to the bounds 0.25 and 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 640, 360)]
    [InlineData(0.8f, 0.8f, 1024, 576)]
    [InlineData(float.NaN, 1f, 1280, 720)]
    [InlineData(float.PositiveInfinity, 1f, 1280, 720)]
    [InlineData(0f, 0.25f, 320, 180)]
    [InlineData(9f, 2f, 2560, 1440)]
    public void The_render_scale_stays_usable_and_sizes_the_scene(float asked, float kept, int w, int h)
    {
        var s = new Brinefolk.Engine.Rendering.RenderSettings { RenderScale = asked };
        Assert.Equal(kept, s.RenderScale);
        // ScaledSize gets the raw request, so it must apply the same bounds itself: 9 gives 2560,
        // twice 1280.
        Assert.Equal((w, h), Brinefolk.Engine.Rendering.RenderSettings.ScaledSize(1280, 720, asked));
        // A quarter of one pixel must still give a size of at least 1.
        Assert.Equal((1, 1), Brinefolk.Engine.Rendering.RenderSettings.ScaledSize(1, 1, 0.25f));
    }
}

