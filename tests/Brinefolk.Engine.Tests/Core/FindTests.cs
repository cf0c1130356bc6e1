/*
 * Pins down how scene objects and their components are looked up: by name, path, tag, type or
 * interface, from the whole scene or from one object's hierarchy. Each test opens its own
 * GameContext, which becomes current, so objects made afterwards register there and the static
 * finds search that context until it is disposed. Small private components serve as search
 * targets. Destruction is deferred, so the tests step the context before checking that an object
 * is gone.
 */
namespace Brinefolk.Engine.Tests.Core;

/// <summary>
/// An interface rather than a component, so the tests can show that type lookups match on
/// assignability and not just on the exact component class.
/// </summary>
public interface ILiving
{
    int Health { get; }
}

public class FindTests
{
    private sealed class Mob : Component, ILiving
    {
        public int Health { get; set; } = 10;
    }

    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Passes false as SetParent's second argument and returns the new child, so deeper trees are
    /// built by feeding one result into the next call. Sibling order follows call order, which the
    /// depth-first assertions rely on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void Finds_by_name_path_tag_and_type_among_active_objects_only()
    {
        using var ctx = new GameContext();
        var canvas = new SceneObject("GameUICanvas");
        var status = Child(canvas, "Status");
        var input = Child(status, "InputField");
        var hidden = Child(canvas, "Hidden");
        var deep = Child(hidden, "Deep");
        hidden.SetActive(false);
        var p1 = new SceneObject("Pig") { Tag = "animal" };
        var p2 = new SceneObject("Pig") { Tag = "animal" };
        // Carries the same tag as the two pigs but is inactive, so the tag searches below must
        // return exactly p1 and p2.
        new SceneObject("Off") { Tag = "animal" }.SetActive(false);
        var mob = p2.AddComponent<Mob>();
        // This Mob sits under the inactive Hidden object, so only the includeInactive search
        // counts it: one ILiving normally, two with the flag.
        deep.AddComponent<Mob>();

        Assert.Same(input, canvas.Transform.Find("Status/InputField")?.SceneObject);
        Assert.Same(deep, canvas.Transform.Find("Hidden/Deep")?.SceneObject); // child paths see inactive ones
        Assert.Null(canvas.Transform.Find("Status/Nope"));
        // An empty path yields null, not the transform the search began from.
        Assert.Null(canvas.Transform.Find(""));
        Assert.Same(input, SceneObject.Find("GameUICanvas/Status/InputField"));
        Assert.Same(input, SceneObject.Find("InputField"));
        Assert.Null(SceneObject.Find("Deep")); // global finds skip inactive objects
        Assert.Null(SceneObject.Find("GameUICanvas/Hidden/Deep"));
        // Two active objects share this name, and the one created first wins.
        Assert.Same(p1, SceneObject.Find("Pig"));
        Assert.Same(p1, SceneObject.FindWithTag("animal"));
        Assert.Equal([p1, p2], SceneObject.FindAllWithTag("animal"));
        Assert.Empty(SceneObject.FindAllWithTag("nothing"));
        Assert.Same(mob, SceneObject.FindObjectOfType<Mob>());
        Assert.Same(mob, SceneObject.FindObjectOfType<ILiving>());
        Assert.Single(SceneObject.FindObjectsOfType<ILiving>());
        Assert.Equal(2, SceneObject.FindObjectsOfType<ILiving>(includeInactive: true).Length);
        Assert.Null(SceneObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Component_lookups_walk_depth_first_with_the_object_first()
    {
        using var ctx = new GameContext();
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        var off = Child(b, "off");
        off.SetActive(false);
        // Markers sit on a1, b and the inactive off. A depth-first walk visits root, a, a1, b, so
        // a1's marker comes first; a breadth-first walk would reach b before a1.
        var m1 = a1.AddComponent<Marker>();
        var m2 = b.AddComponent<Marker>();
        var m3 = off.AddComponent<Marker>();
        var rootMob = root.AddComponent<Mob>();

        Assert.Same(m1, root.GetComponentInChildren<Marker>());
        Assert.Same(rootMob, root.GetComponentInChildren<ILiving>());
        var list = new List<Marker>();
        root.GetComponentsInChildren(list);
        Assert.Equal([m1, m2], list);
        // The list still holds m1 and m2 here. Expecting exactly three entries shows that the call
        // replaces the contents instead of appending to them.
        root.GetComponentsInChildren(list, includeInactive: true);
        Assert.Equal([m1, m2, m3], list);
        var transforms = new List<Transform>();
        // Transforms are collected like any other component, which exposes the visiting order
        // itself; the inactive off is skipped.
        root.GetComponentsInChildren(transforms);
        Assert.Equal(["root", "a", "a1", "b"], transforms.Select(t => t.Name));
        // Neither a1 nor a carries an ILiving, so the search climbs two levels to root.
        Assert.Same(rootMob, a1.GetComponentInParent<ILiving>());
        Assert.Same(root.Transform, a1.Transform.Root);
        Assert.Same(b.Transform, root.Transform.GetChild(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(2));
    }

    // alone, and among a crowd (where the dead may wait in the registry a while before they are swept out)
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void Destroyed_objects_vanish_from_finds_and_report_they_are_gone(int others)
    {
        using var ctx = new GameContext();
        for (int i = 0; i < others; i++)
            new SceneObject("other" + i) { Tag = "crowd" }.AddComponent<Marker>();
        var o = new SceneObject("gone") { Tag = "blood" };
        var m = o.AddComponent<Mob>();
        var kept = new SceneObject("kept") { Tag = "crowd" };
        // Destroy only queues the removal; the step below carries it out, so the liveness checks
        // must come after it.
        SceneObject.Destroy(o);
        ctx.Step(0.02);
        Assert.False(SceneObject.IsAlive(o));
        Assert.False(Component.IsAlive(m));
        Assert.Null(SceneObject.Find("gone"));
        Assert.Null(SceneObject.FindWithTag("blood"));
        Assert.Null(SceneObject.FindObjectOfType<Mob>());
        // Passing true includes inactive objects, yet a destroyed one must still not appear.
        Assert.Empty(SceneObject.FindObjectsOfType<Mob>(true));
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Equal(others + 1, SceneObject.FindAllWithTag("crowd").Length);

        // half the crowd goes too; the rest and newcomers are found as before
        for (int i = 0; i < others / 2; i++)
            SceneObject.Destroy(SceneObject.Find("other" + i));
        // With 300 others, 150 are destroyed here and 150 markers remain. With 0 the loop does
        // nothing and the expected count is 0.
        ctx.Step(0.02);
        var late = new SceneObject("late").AddComponent<Mob>();
        ctx.Step(0.02);
        Assert.Equal(others - (others / 2), SceneObject.FindObjectsOfType<Marker>().Length);
        Assert.Same(late, SceneObject.FindObjectOfType<Mob>());
        Assert.All(SceneObject.FindAllWithTag("crowd"), x => Assert.True(SceneObject.IsAlive(x)));
    }

    /// <summary>
    /// Offers one method with a float parameter and one without, so both forms of SendMessage have
    /// a target.
    /// </summary>
    private sealed class Receiver : Component
    {
        public float Got;
        public int Plain;

        public void CanDus(float amount) => Got += amount;

        public void Ping() => Plain++;
    }

    [Fact]
    public void Named_messages_reach_any_receiver_and_need_none()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        o.SendMessage("CanDus", 100); // an int arrives as the float the receiver takes
        o.SendMessage("Ping");
        // A message without a matching method is ignored, and the log check below proves that no
        // error is written for it.
        o.SendMessage("NobodyListens", 1);
        Assert.Equal(100f, r.Got);
        Assert.Equal(1, r.Plain);
        log.AssertNoErrors();
    }
}
