using System.Collections;

namespace Brinefolk.Engine.Tests.Core;

public class LoopTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        public override void OnCreate() => Calls.Add("create");

        public override void OnEnable() => Calls.Add("enable");

        public override void OnStart() => Calls.Add("start");

        public override void OnFixedUpdate() => Calls.Add("fixed");

        public override void OnUpdate() => Calls.Add("update");

        public override void OnLateUpdate() => Calls.Add("late");

        public override void OnDisable() => Calls.Add("disable");

        public override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Callbacks_run_in_loop_order()
    {
        using var ctx = new GameContext();
        var r = new SceneObject("a").AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], r.Calls);
        ctx.Step(0.02);
        Assert.Equal(["create", "enable", "start", "update", "late"], r.Calls);
        r.Calls.Clear();
        ctx.Step(0.02);
        Assert.Equal(["fixed", "update", "late"], r.Calls);
        r.Calls.Clear();
        // outside a frame the destroy waits for the next frame's first safe point
        SceneObject.Destroy(r.SceneObject);
        Assert.False(r.SceneObject.IsDestroyed);
        ctx.Step(0.02);
        Assert.Equal(["disable", "destroy"], r.Calls);
        Assert.True(r.SceneObject.IsDestroyed);
    }
}
