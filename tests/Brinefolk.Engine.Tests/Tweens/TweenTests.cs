/*
 * Checks the easing curves directly, and checks tweens by stepping a game context with fixed 0.02
 * s frames. Elapsed time is therefore the frame count times 0.02. Each context test creates the
 * context first, starts its tweens on fresh scene objects, runs a set number of frames and then
 * reads the transforms, callback counters and tween state.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Tweens;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.Flash)]
    public void Every_ease_starts_at_0_ends_at_1_and_stays_in_range(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 4);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 4);
        // The float step accumulates rounding, so the loop may stop just short of 1; the end point
        // has its own check above. The range check has no tolerance, so a curve that overshoots
        // even slightly fails.
        for (float t = 0; t <= 1f; t += 0.01f)
        {
            Assert.InRange(Easing.Apply(ease, t), 0f, 1f);
        }
    }

    [Fact]
    public void A_move_lands_on_its_target_at_its_duration_and_then_calls_back()
    {
        using var ctx = new GameContext();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(0, 0, 0);
        int done = 0;
        var tween = Tweening.Move(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // 25 frames are 0.5 s, half the duration, so a linear move stands near X = 5.
        ctx.Run(25, 0.02);
        Assert.InRange(t.Position.X, 4.9f, 5.1f);
        Assert.Equal(0, done);
        // The total is now 51 frames, or 1.02 s. The spare frame carries the tween past its end
        // despite rounding, and the exact comparison below needs the target itself to be written,
        // not an overshoot.
        ctx.Run(26, 0.02);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Game_time_tweens_hold_at_time_scale_zero_and_unscaled_ones_run()
    {
        using var ctx = new GameContext();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        Vector2 size = new(10, 10);
        Tweening.MoveX(a, 5f, 0.5f);
        Tweening.Rotate(b, new Vector3(0, 180, 0), 0.5f).SetUnscaled();
        Tweening.Size(b, () => size, v => size = v, new Vector2(20, 20), 0.5f).SetUnscaled().SetEase(Ease.InOutQuad);
        GameTime.TimeScale = 0f;
        // 0.6 s of frames outlasts the 0.5 s tweens, so the unscaled ones must have finished while
        // the scaled one has not moved at all.
        ctx.Run(30, 0.02);
        Assert.Equal(0f, a.Position.X);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 180, 0), b.Rotation) < 0.01f);
        Assert.Equal(new Vector2(20, 20), size);
    }

    [Fact]
    public void Kill_by_tween_or_by_target_stops_it_where_it_is()
    {
        using var ctx = new GameContext();
        var owner = new SceneObject("dragon");
        var t = owner.Transform;
        int done = 0;
        var move = Tweening.MoveZ(t, 10f, 1f).OnComplete(() => done++);
        Tweening.LookAt(t, new Vector3(5, 0, 0), 1f);
        var other = new SceneObject("other").Transform;
        var keep = Tweening.MoveZ(other, 10f, 1f);
        ctx.Run(10, 0.02);
        float z = t.Position.Z;
        Assert.Equal(2, Tweening.KillTarget(owner)); // an object covers the tweens on its transform
        // Together with the first 10 frames this makes 1.4 s, longer than the 1 s duration, so a
        // move that survived the kill would have reached Z = 10.
        ctx.Run(60, 0.02);
        Assert.Equal(z, t.Position.Z);
        Assert.Equal(0, done);
        Assert.False(move.IsActive);
        Assert.Equal(10f, other.Position.Z, 4);

        float f = 0;
        var fade = Tweening.Float(this, () => f, v => f = v, 1f, 1f);
        // Completing on kill writes the end value at once, with no frame run in between.
        fade.Kill(complete: true);
        Assert.Equal(1f, f);
        // This one was not killed; it is inactive because it ran to its end.
        Assert.False(keep.IsActive);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly_and_a_delayed_call_fires_once()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        var o = new SceneObject("o");
        Tweening.Move(o.Transform, new Vector3(1, 1, 1), 1f);
        int calls = 0;
        // With no target, the delayed call does not depend on the object destroyed next.
        Tweening.Delay(null, 0.1f, () => calls++);
        SceneObject.Destroy(o);
        ctx.Run(60, 0.02);
        Assert.Equal(0, Tweening.Count);
        Assert.Equal(1, calls);
        log.AssertNoErrors();
    }
}
