/*
 * Checks general helpers: a singleton component base, a two-level keyed map, a collector of
 * transforms by name, and an object pool with the component that moves its objects. Tests with
 * scene objects run in their own GameContext, and a singleton's instance belongs to that context.
 * The collector and the pool do their work when they are created, so they are added to an inactive
 * object, given their fields, and only then activated.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.Tests.Util;

/// <summary>
/// Passes itself as the type argument, so Instance is typed as CameraRig, and an object made on
/// demand is named after the class.
/// </summary>
public sealed class CameraRig : Singleton<CameraRig>
{
    public int Created;

    public override void OnCreate()
    {
        base.OnCreate();
        Created++;
    }
}

public class UtilTests
{
    [Fact]
    public void Singleton_instance_finds_creates_once_and_ignores_a_second_copy()
    {
        using (new GameContext())
        {
            var made = CameraRig.Instance;
            Assert.Equal("CameraRig", made.Name);
            // The second read must return what the first one made, not add another to the scene.
            Assert.Same(made, CameraRig.Instance);
            Assert.Single(SceneObject.FindObjectsOfType<CameraRig>());

            var second = new SceneObject("copy").AddComponent<CameraRig>();
            Assert.Same(made, CameraRig.Instance);
            Assert.False(second.IsDestroyed); // neither registered nor removed
        }

        using (var ctx = new GameContext())
        {
            // a scene copy is found first; a new context has its own instance
            var placed = new SceneObject("Rig").AddComponent<CameraRig>();
            Assert.Same(placed, CameraRig.Instance);
            SceneObject.Destroy(placed.SceneObject);
            // Lets the destruction go through before Instance is read again, so that the lookup
            // makes a new object.
            ctx.Step(0.02);
            var fresh = CameraRig.Instance;
            Assert.NotSame(placed, fresh);
            Assert.Equal("CameraRig", fresh.Name);
        }
    }

    [Fact]
    public void Keyed_map_adds_on_index_but_not_on_contains()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        Assert.Empty(map);
        // Indexing by a missing outer key stores a new inner map, so this write needs no setup.
        // Merely reading "b" below adds an entry in the same way, which brings Count to 2.
        map["a"][1] = "one";
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        Assert.Single(map);
        var inner = map["b"];
        Assert.Empty(inner);
        Assert.Equal(2, map.Count);
        Assert.Same(inner, map["b"]);
    }

    /// <summary>
    /// The fragment is matched with regard to case, so "bone" finds nothing, while an empty one
    /// matches all active transforms. With executeAlways false nothing is collected into allVec.
    /// </summary>
    [Theory]
    [InlineData("Bone", true, new[] { "BoneA", "Bone" })]
    [InlineData("bone", true, new string[0])]
    [InlineData("", true, new[] { "Root", "BoneA", "Skin", "Bone" })]
    [InlineData("Bone", false, new string[0])]
    public void Name_collector_matches_active_transforms_in_hierarchy_order(string fragment, bool execute, string[] expected)
    {
        using var ctx = new GameContext();
        var root = new SceneObject("Root");
        root.SetActive(false); // fields are set before creation runs, as the template would
        var a = Child(root, "BoneA");
        Child(a, "Skin");
        var off = Child(root, "BoneOff");
        off.SetActive(false);
        Child(root, "Bone");
        var va = root.AddComponent<VectorArray>();
        va.singlName = fragment;
        va.executeAlways = execute;
        root.SetActive(true);
        // This list ignores both the fragment and executeAlways but leaves out the inactive
        // BoneOff. Skin comes before Bone because a child's own children are visited before its
        // next sibling.
        Assert.Equal(["Root", "BoneA", "Skin", "Bone"], va.allChilds.Select(t => t.Name));
        Assert.Equal(expected, va.allVec.Select(t => t.Name));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void Pool_hands_out_in_strict_rotation_and_refuses_bad_indices()
    {
        using var ctx = new GameContext();
        // The pool looks its objects up by template name, so the template must be registered
        // before the holder is activated.
        Templates.Register("Bubble", () =>
        {
            var o = new SceneObject("Bubble");
            o.AddComponent<RectTransform>();
            o.AddComponent<ObjectPoolPrefab>();
            return o;
        });
        var canvas = new SceneObject("Canvas");
        var rect = Child(canvas, "Rect").AddComponent<RectTransform>();
        // These offsets and the scale differ from a new object's, so the checks below show that
        // the pool copies them from rectClone. The pooled objects also take its parent.
        rect.SetOffsets(new Vector2(-5, -6), new Vector2(7, 8));
        rect.Transform.LocalScale = new Vector3(2, 2, 2);
        var holder = new SceneObject("Pool");
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.rectClone = rect;
        pool.spawnInterval = 1f;
        pool.pools = [new Pool { objectPrefab = "Bubble", poolSize = 3 }, new Pool { objectPrefab = "Bubble", poolSize = 0 }];
        holder.SetActive(true);

        // Read after the first spawn has moved one object to the back, so the queue holds the
        // second, third and first object made.
        var objects = pool.pools[0].pooledObjects.ToArray();
        Assert.Equal(3, objects.Length);
        Assert.All(objects, o =>
        {
            Assert.Same(canvas.Transform, o.Transform.Parent);
            Assert.Equal(new Vector2(7, 8), o.GetComponent<RectTransform>()!.OffsetMax);
            Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        });

        // the spawn routine already took the first one during creation and put it at the back
        var first = pool.firstObj!;
        Assert.Same(objects[2], first);
        Assert.True(first.ActiveSelf);
        Assert.False(objects[0].ActiveSelf);
        // Three objects and four calls: the fourth returns objects[0] again, though nothing has
        // handed it back.
        var order = new[] { pool.GetPooledObject(0), pool.GetPooledObject(0), pool.GetPooledObject(0), pool.GetPooledObject(0) };
        Assert.Equal([objects[0], objects[1], objects[2], objects[0]], order);

        // With two pools the valid indices are 0 and 1. An index past either end gives null and
        // does not throw.
        Assert.Null(pool.GetPooledObject(2));
        Assert.Null(pool.GetPooledObject(-1));
        Assert.Null(pool.GetPooledObject(1)); // an empty pool hands out nothing

        // After four calls the queue is 1, 2, 0, so the destroyed object is next in line; the pool
        // has to pass over it and give objects[2].
        SceneObject.Destroy(objects[1]);
        ctx.Step(0.02);
        Assert.Same(objects[2], pool.GetPooledObject(0)); // a destroyed instance drops out
        pool.fireButton();
    }

    [Fact]
    public void Pool_mover_goes_ten_units_a_second_along_its_forward()
    {
        using var ctx = new GameContext();
        var o = new SceneObject("m");
        // A quarter turn about y points forward along +X, so the whole distance shows in X and
        // none in Z.
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        o.AddComponent<ObjectPoolPrefab>();
        o.AddComponent<ObjectPoolTest>();
        ctx.Step(0); // start
        // Fifty steps of 0.02 s make one second, so X equals the speed. The zero-length step
        // before starts the components without adding distance.
        ctx.Run(50, 0.02);
        Assert.Equal(10f, o.Transform.Position.X, 3);
        Assert.Equal(0f, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void Pool_with_no_pools_or_a_missing_template_keeps_running()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        var holder = new SceneObject("Pool");
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.pools = [new Pool { objectPrefab = "Missing", poolSize = 2 }];
        holder.SetActive(true);
        // Two seconds of play with a pool that could not be filled: the spawn routine must get by
        // with nothing to hand out.
        ctx.Run(100, 0.02);
        Assert.Null(pool.firstObj);
        // The pool asks for two objects and runs for 100 steps, yet the missing template is
        // reported just once.
        Assert.Single(log.Texts(LogLevel.Error), e => e.Contains("Missing", StringComparison.Ordinal));
    }
}
