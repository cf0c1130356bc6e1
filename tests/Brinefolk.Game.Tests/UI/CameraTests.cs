/*
 * Checks the camera side of the UI: how far CameraCollision keeps from its focus, the switch
 * between first and third person, the minimap that trails the player, and the render scale set at
 * start. The distance arithmetic runs against a stubbed SphereCast, and one test repeats it with a
 * real box collider. Tests that need scene objects make their own GameContext current first and
 * dispose of it at the end.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.UI;

public class CameraTests
{
    [Fact]
    public void Zoom_steps_are_counted_from_the_start_distance()
    {
        var c = new CameraCollision(4.5f) { SphereCast = (_, _, _, _) => null };
        Assert.Equal(4, c.maxZoomIn);
        Assert.Equal(5, c.maxZoomOut);
        // One call more than the four steps allowed: 4.5 less four steps of one metre gives 0.5,
        // and the fifth changes nothing. Each step in also adds a step out, so 5 becomes 9.
        for (int i = 0; i < 5; i++) c.Zoom(1f);
        Assert.Equal(0, c.maxZoomIn);
        Assert.Equal(9, c.maxZoomOut);
        Assert.Equal(0.5f, c.SpotDistance, 3);
        c.Zoom(-1f);
        Assert.Equal(1.5f, c.SpotDistance, 3);
        c.canScroll = false;
        c.Zoom(-1f);
        Assert.Equal(1.5f, c.SpotDistance, 3);
    }

    [Theory]
    // where the camera is, the obstacle's distance (none: clear), where it is after one 0.1 s frame
    [InlineData(4.5f, 2f, 1f)]      // a wall nearer than the camera: at once one metre in front of it
    [InlineData(4.5f, 0.6f, 0f)]    // a wall within a metre: on the focus point itself
    [InlineData(0.8f, 0.6f, 0f)]    // the camera within a metre of the focus and a hit: on the focus point
    [InlineData(2f, null, 2.5f)]    // clear: eases back out at 5 m/s
    [InlineData(2f, 4f, 2.5f)]      // a wall farther than the camera: eases towards one metre before it
    public void The_camera_keeps_in_front_of_walls(float start, float? wall, float expected)
    {
        var c = new CameraCollision(4.5f);
        // First bring the camera to its starting place with a wall just behind it.
        c.SphereCast = (_, _, _, _) => start + 1f;
        // A frame of zero length leaves no time to ease, so a shorter distance can only come from
        // the jump to one metre before the wall. For a start of 2 the wall stands at 3, and the
        // camera lands on 2.
        c.Update(Vector3.Zero, -Vector3.UnitZ, 0f);
        Assert.Equal(start, c.CameraDistance, 3);
        c.SphereCast = (_, _, _, _) => wall;
        // At 5 m/s a 0.1 s frame allows 0.5 m, so 2 becomes 2.5. A wall at 4 would stop the camera
        // at 3, which this frame does not reach.
        c.Update(Vector3.Zero, -Vector3.UnitZ, 0.1f);
        Assert.Equal(expected, c.CameraDistance, 3);
    }

    [Fact]
    public void A_real_wall_behind_the_character_stops_the_sphere_cast()
    {
        using var ctx = new GameContext("tps-wall");
        using var _ = ctx.MakeCurrent();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, -2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 1); // its face 2 m behind the focus
        ctx.Step(0.02);
        var c = new CameraCollision(4f);
        float d = c.Update(new Vector3(0, 2, 0), -Vector3.UnitZ, 0.02f);
        // The wall's centre is 2.5 m away and half its thickness is 0.5, so its face is at 2, and
        // the metre kept clear leaves 1.
        Assert.Equal(1f, d, 1);
        Assert.True(d < 2f, "the camera must stay on this side of the wall");
    }

    [Fact]
    public void Under_water_the_view_goes_back_to_first_person_and_the_button_greys()
    {
        using var ctx = new GameContext("tps-water");
        using var _ = ctx.MakeCurrent();
        var fpc = new SceneObject("Player").AddComponent<FirstPersonController>();
        var view = new SceneObject("View").AddComponent<TpsModeOnOf>();
        var button = Brinefolk.Engine.UI.UIBuilder.Button(Brinefolk.Engine.UI.UIBuilder.Canvas().SceneObject, "ButtonView",
            Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 30), "VIEW");
        view.button = button;
        view.player = () => fpc;
        view.chechkCamera();
        Assert.True(view.tpsMode);
        fpc.isUnderwater = true;
        // The water flag is acted on in the fixed update and not when it is set, so the test calls
        // that update by hand.
        view.OnFixedUpdate();
        Assert.False(view.tpsMode);
        Assert.False(button.Interactable);
        Assert.Equal(view.disableColor, button.TargetGraphic!.Color);
        // The same call that turned third person on above must have no effect while the player is
        // under water.
        view.chechkCamera();
        Assert.False(view.tpsMode);
        fpc.isUnderwater = false;
        view.OnFixedUpdate();
        Assert.True(button.Interactable);
        view.chechkCamera();
        Assert.True(view.tpsMode);
    }

    [Fact]
    public void The_minimap_waits_for_a_player_then_catches_up_faster_the_farther_it_lags()
    {
        using var ctx = new GameContext("minimap");
        using var _ = ctx.MakeCurrent();
        var map = new SceneObject("Map").AddComponent<MinimapController>();
        Transform? player = null;
        map.findPlayer = () => player;
        // Without a player the flag stays false, and the next update asks findPlayer again.
        map.OnLateUpdate();
        Assert.False(map.isplayerspawned);
        player = new SceneObject("Player").Transform;
        map.OnLateUpdate();
        Assert.True(map.isplayerspawned);
        Assert.Equal(new Vector3(0, map.AddValue, 0), map.Transform.Position);
        player.Position = new Vector3(10, 0, 0);
        // Both calls get the same 0.01 s, so a larger move can only come from the larger lag: 10
        // units the first time, nearly 200 the second.
        map.Follow(0.01f);
        float near = map.Transform.Position.X;
        player.Position = new Vector3(200, 0, 0);
        var before = map.Transform.Position.X;
        map.Follow(0.01f);
        Assert.True(map.Transform.Position.X - before > near, "a far lag closes faster");
        map.FitViewport(1280, 720);
        // The left edge is a fraction of the width: 1280 less 16 and 190 pixels is 1074, or about
        // 0.839.
        Assert.Equal((1280 - 16 - 190) / 1280f, map.Camera!.Viewport.X, 4);
    }

    [Theory]
    [InlineData(true, 0.8f)]
    [InlineData(false, 1f)]
    public void Render_quality_sets_the_scene_scale_at_start(bool low, float expected)
    {
        using var ctx = new GameContext("render-quality");
        using var _ = ctx.MakeCurrent();
        var settings = Brinefolk.Engine.Rendering.RenderSettings.For(ctx);
        // Neither case expects 0.5, so the test fails if the component leaves the scale alone.
        settings.RenderScale = 0.5f;
        var q = new SceneObject("Quality").AddComponent<RenderQuality>();
        // Has to be set before the first step, because the component applies its choice when it
        // starts.
        q.lowQuality = low;
        ctx.Step(0.02);
        Assert.Equal(expected, settings.RenderScale);
    }
}
