/*
 * Walks a horse along a row of waypoints in a small scene with real colliders and checks the
 * layout, the order, the pauses and the heights. Paddock builds the floor, the horse and the
 * route; a test lets the horse land, then calls Free to start it. Where the route is laid out, the
 * waypoints drop to the ground and turn kinematic on landing, and the test follows selectWaypoint
 * from there. Progress is polled through RunUntil, whose conditions also record samples.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;

namespace Brinefolk.Game.Tests.Riding;

public class HorseRouteTests
{
    /// <summary>A free horse on a flat floor with a route of <paramref name="count"/> waypoints in a line ahead.</summary>
    private sealed class Paddock : IDisposable
    {
        public readonly Device Device = new();
        private readonly IDisposable scope;
        public readonly horseController Horse;
        public readonly List<Transform> Points = new();

        public Paddock(int count, int highIndex = -1, float hillZ = float.NaN)
        {
            // Comes before the first SceneObject, because those are created without naming a
            // context and rely on the current one.
            scope = Device.Ctx.MakeCurrent();
            Lines = Log.Capture();
            var floor = new SceneObject("Floor");
            // One unit thick and centred at -0.5, so the top is at 0 and the heights in the tests
            // count from the floor.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            if (highIndex >= 0)
            {
                // A ledge 8 up where one waypoint lands: out of the route's range.
                var ledge = new SceneObject("Ledge");
                // For index 5 this is z = 12, just where that waypoint drops. The top is at 8, and
                // at one unit wide the ledge misses the neighbours at 10 and 14.
                ledge.Transform.Position = new Vector3(0, 7.5f, 2f * highIndex + 2f);
                ledge.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            }
            if (float.IsFinite(hillZ))
            {
                // A bank one up and two along, between two waypoints (none lands on it).
                var hill = new SceneObject("Hill");
                // With hillZ 9 the bank covers z from 8.4 to 9.6, clear of the waypoints at 8 and
                // 10, and its top is at 1.
                hill.Transform.Position = new Vector3(0, 0.5f, hillZ);
                hill.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 1.2f);
            }
            var root = new SceneObject("Horse") { Tag = HumanManager.HorseTag };
            root.Transform.Position = new Vector3(0, 3, 0);
            var box = root.AddComponent<BoxCollider>();
            // Centre 0.5 with height 1 puts the origin at the feet, so a horse standing on the
            // floor reads a height near 0.
            box.Center = new Vector3(0, 0.5f, 0);
            box.Size = new Vector3(0.8f, 1f, 1.8f);
            var anim = root.AddComponent<Animator>();
            var controller = new AnimatorController("HorseTest").Bool(horseController.WalkParameter);
            controller.AddLayer("Base").State("Idle");
            anim.Controller = controller;
            Horse = root.AddComponent<horseController>();
            Horse.speed = 8f;
            var pointer = new SceneObject("Route");
            pointer.Transform.SetParent(root.Transform, false);
            Horse.pointer = pointer;
            // Both arrays share one index with myNumber, so they need the same length and order as
            // the waypoints built below.
            Horse.wayPoint = new Transform[count];
            Horse.pointCheck = new bool[count];
            for (int i = 0; i < count; i++)
            {
                var w = new SceneObject("Waypoint" + i);
                w.Transform.SetParent(pointer.Transform, false);
                // Waypoint 0 is 2 ahead of the horse and waypoint 20 is 42 ahead.
                w.Transform.LocalPosition = new Vector3(0, 0, 2f * i + 2f);
                var wb = w.AddComponent<BoxCollider>();
                wb.Size = new Vector3(0.3f, 0.3f, 0.3f);
                // Kinematic from the start, so the waypoints hang in place until the layout lets
                // them drop.
                w.AddComponent<RigidBody>().IsKinematic = true;
                var wp = w.AddComponent<wayPoinSystem>();
                wp.hrsTransform = Horse;
                wp.myNumber = i;
                Horse.wayPoint[i] = w.Transform;
                Points.Add(w.Transform);
            }
            Device.Frame();
        }

        /// <summary>
        /// Log lines from construction on; the first test prints them if the route is not laid out.
        /// </summary>
        public readonly LogCapture Lines;

        public void Free() => Horse.selectedNumber = 2;

        public void Dispose()
        {
            // The context stops being current before the device that owns it goes away.
            scope.Dispose();
            Device.Dispose();
        }
    }

    [Fact]
    public void A_free_horse_falls_freezes_lays_out_its_route_rests_then_walks_it_and_starts_over_after_a_pause()
    {
        using var p = new Paddock(21);
        // It falls onto the floor and stays there.
        p.Device.RunUntil(() => p.Horse.GetComponent<RigidBody>()!.IsKinematic, 3);
        var landed = p.Horse.Transform.Position;
        Assert.InRange(landed.Y, -0.1f, 0.3f);

        p.Free();
        p.Device.Frame();
        Assert.True(p.Horse.chechkForSystem, string.Join("\n", p.Lines.Lines.Select(l => l.Text)));
        // Three seconds' rest after the layout while the waypoints drop from 50 above onto the floor.
        p.Device.Run(2.8);
        Assert.True(Vector3.Distance(landed, p.Horse.Transform.Position) < 0.01f, $"{landed} -> {p.Horse.Transform.Position}");
        // The walk may begin while the waypoints are still dropping: every one is visited in order all the same.
        var visited = new List<int>();
        // Notes the target only when it changes, so a skipped or repeated waypoint shows up in the
        // comparison with 0 to 20.
        void Visit()
        {
            if (visited.Count == 0 || visited[^1] != p.Horse.selectWaypoint)
                visited.Add(p.Horse.selectWaypoint);
        }
        p.Device.RunUntil(() =>
        {
            Visit();
            return p.Points.All(w => w.SceneObject.GetComponent<RigidBody>()!.IsKinematic);
        }, 6);
        // The waypoint boxes are 0.3 high, so one at rest on the floor has its centre near 0.15.
        Assert.All(p.Points, w => Assert.InRange(w.Position.Y, 0f, 0.3f));
        // A true entry marks a waypoint out of range; on flat ground there is none.
        Assert.All(p.Horse.pointCheck, Assert.False);
        p.Device.RunUntil(() =>
        {
            Visit();
            // On the floor the whole way: never up in the air after a falling waypoint.
            Assert.InRange(p.Horse.Transform.Position.Y, -0.05f, 0.05f);
            return p.Horse.selectWaypoint == 20 && Vector3.Distance(p.Horse.Transform.Position, p.Points[20].Position) <= 0.2f;
        }, 20);
        Assert.Equal(Enumerable.Range(0, 21), visited);
        var anim = p.Horse.GetComponent<Animator>()!;
        p.Device.Run(1);
        Assert.False(anim.GetBool(horseController.WalkParameter));
        Assert.Equal(20, p.Horse.selectWaypoint);
        // The pause at the end of the route lasts 15 s, then the route starts again at waypoint 0.
        p.Device.RunUntil(() => p.Horse.selectWaypoint == 0, 16);
        Assert.True(anim.GetBool(horseController.WalkParameter));
    }

    [Fact]
    public void A_route_of_twenty_waypoints_never_starts()
    {
        // One waypoint fewer than in the other tests is enough to keep the route from being laid
        // out, even after ten seconds.
        using var p = new Paddock(20);
        p.Device.Run(1);
        p.Free();
        p.Device.Run(10);
        Assert.False(p.Horse.chechkForSystem);
        Assert.Equal(0, p.Horse.selectWaypoint);
    }

    [Fact]
    public void A_waypoint_landing_8_up_is_out_of_range_and_the_horse_pauses_before_it_then_starts_over()
    {
        using var p = new Paddock(21, highIndex: 5);
        p.Device.Run(1);
        p.Free();
        // Needed before the wait: the waypoints start out kinematic, so without this frame the
        // condition could hold before they have dropped at all.
        p.Device.Frame();
        p.Device.RunUntil(() => p.Points.All(w => w.SceneObject.GetComponent<RigidBody>()!.IsKinematic), 6);
        Assert.InRange(p.Points[5].Position.Y, 7.9f, 8.3f);
        p.Device.Frame();
        Assert.True(p.Horse.pointCheck[5]);
        Assert.Equal(1, p.Horse.pointCheck.Count(b => b));

        p.Device.RunUntil(() => p.Horse.selectWaypoint == 4 && Vector3.Distance(p.Horse.Transform.Position, p.Points[4].Position) <= 0.2f, 12);
        double reached = p.Device.Now;
        p.Device.RunUntil(() => p.Horse.selectWaypoint == 0, 17);
        // The 15 s pause is timed from arrival at waypoint 4, the last one before the ledge, with
        // half a second of slack each way.
        Assert.InRange(p.Device.Now - reached, 14.5, 15.5);
        Assert.True(p.Horse.wayPoint.Max(w => w.SceneObject.GetComponent<wayPoinSystem>()!.transformY) > 7f);
    }

    [Fact]
    public void A_walking_horse_goes_over_a_bank_between_two_waypoints_not_through_it()
    {
        using var p = new Paddock(21, hillZ: 9f);
        p.Device.Run(1);
        p.Free();
        p.Device.Frame();
        p.Device.RunUntil(() => p.Points.All(w => w.SceneObject.GetComponent<RigidBody>()!.IsKinematic), 6);
        Assert.All(p.Points, w => Assert.InRange(w.Position.Y, 0f, 0.3f));

        // Negative infinity fails the range checks below if the horse is never sampled in that
        // stretch.
        float onBank = float.NegativeInfinity, beside = float.NegativeInfinity;
        p.Device.RunUntil(() =>
        {
            var at = p.Horse.Transform.Position;
            // The first band lies well inside the bank. Beyond 11 the horse, 0.9 long behind its
            // centre, is wholly past the far edge at 9.6.
            if (MathF.Abs(at.Z - 9f) < 0.3f) onBank = MathF.Max(onBank, at.Y);
            else if (at.Z > 11f) beside = MathF.Max(beside, at.Y);
            return p.Horse.selectWaypoint == 20 && Vector3.Distance(at, p.Points[20].Position) <= 0.2f;
        }, 20);
        Assert.InRange(onBank, 0.95f, 1.05f);
        // Down again on the far side: the feet on the floor.
        Assert.InRange(beside, -0.05f, 0.05f);
    }
}
