/*
 * Checks scene loading: which objects survive it, when a load asked for mid-frame or in the
 * background takes effect, and what a failed load leaves behind. Make opens a context and
 * registers Menu as index 0 and Game as index 1, which the tests then load through SceneManager.
 * Probe components on the built objects write their lifecycle calls to one static list, so a test
 * can compare the full order of teardown and creation. Make clears that list, so it must run
 * before anything is loaded.
 */
namespace Brinefolk.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static because the scene builders create the probes and the tests hold no reference to
        /// them.
        /// </summary>
        public static List<string> Events { get; } = new();

        public override void OnCreate() => Events.Add("create " + Name);

        public override void OnStart() => Events.Add("start " + Name);

        public override void OnUpdate()
        {
        }

        public override void OnDestroy() => Events.Add("destroy " + Name);
    }

    /// <summary>
    /// Asks for a load from inside its own update, then looks itself up by name: it must still be
    /// found, so the load has to wait until the update pass is over.
    /// </summary>
    private sealed class Loader : Component
    {
        public string Scene = "";

        public override void OnUpdate()
        {
            SceneManager.Load(Scene);
            Assert.NotNull(SceneObject.Find(Name)); // nothing is torn down mid-pass
        }
    }

    private static List<string> Events => Probe.Events;

    private static GameContext Make()
    {
        var ctx = new GameContext();
        Events.Clear();
        SceneRegistry.Register("Menu", 0, _ => new SceneObject("MenuThing").AddComponent<Probe>());
        SceneRegistry.Register("Game", 1, _ =>
        {
            new SceneObject("GameThing").AddComponent<Probe>();
            // Has no Probe, so it leaves no events; it serves the tag lookup and makes Game a
            // scene with two root objects.
            new SceneObject("WorldState").Tag = "World";
        });
        return ctx;
    }

    [Fact]
    public void Load_by_name_and_index_replaces_objects_but_keeps_kept_ones()
    {
        using var ctx = Make();
        // Outside a step the load happens at once: the next lines read the new active scene
        // without stepping.
        SceneManager.Load(0);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        var keeper = new SceneObject("NetworkManager");
        var kid = new SceneObject("kid");
        // The kid is never marked itself; it survives only as a child of the kept object, while
        // the loose root is destroyed.
        kid.Transform.SetParent(keeper.Transform);
        SceneObject.KeepAcrossLoads(keeper);
        var loose = new SceneObject("loose");
        // This step lets MenuThing start, so its start appears in the list before its destruction.
        ctx.Step(0.02);

        SceneManager.Load("Game");
        ctx.Step(0.02);
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        Assert.Null(SceneObject.Find("MenuThing"));
        Assert.True(loose.IsDestroyed);
        Assert.NotNull(SceneObject.Find("GameThing"));
        Assert.Same(keeper, SceneObject.Find("NetworkManager"));
        Assert.Same(kid, SceneObject.Find("NetworkManager/kid"));
        Assert.Equal(["create MenuThing", "start MenuThing", "destroy MenuThing", "create GameThing", "start GameThing"], Events);

        // A second load shows that keeping is lasting and not used up by the first.
        SceneManager.Load(0);
        Assert.NotNull(SceneObject.Find("MenuThing"));
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void A_load_asked_for_during_update_happens_at_the_safe_point()
    {
        using var ctx = Make();
        SceneManager.Load("Menu");
        var l = new SceneObject("loader").AddComponent<Loader>();
        l.Scene = "Game";
        ctx.Step(0.02);
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        // The loader was created while Menu was active, so it goes away together with that scene.
        Assert.True(l.IsDestroyed);
    }

    [Fact]
    public void A_background_load_is_built_inert_and_held_until_activation()
    {
        using var ctx = Make();
        SceneManager.Load("Menu");
        var load = SceneManager.LoadInBackground("Game");
        // Set before any step runs, so the load can build its objects but cannot go live, and
        // Progress stays at 0.9 however many frames pass.
        load.AllowActivation = false;
        ctx.Run(10);

        Assert.False(load.IsDone);
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.Null(SceneObject.Find("GameThing")); // built but not loaded
        Assert.Null(SceneObject.FindWithTag("World"));
        Assert.DoesNotContain(Events, e => e.Contains("GameThing", StringComparison.Ordinal));
        var pending = load.Scene!;
        // The built roots, GameThing and WorldState, can be reached through the pending scene even
        // though lookups by name or tag miss them.
        Assert.Equal(2, pending.RootCount);

        load.AllowActivation = true;
        // One step is enough to finish the swap. The old scene's destroy comes before the new
        // scene's create, the same order as in a direct load.
        ctx.Step(0.02);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.FindWithTag("World"));
        Assert.Null(SceneObject.Find("MenuThing"));
        Assert.Equal(["create MenuThing", "start MenuThing", "destroy MenuThing", "create GameThing", "start GameThing"], Events);
    }

    [Fact]
    public void Unknown_scenes_and_failing_builders_log_and_change_nothing()
    {
        using var ctx = Make();
        using var log = Log.Capture();
        SceneRegistry.Register("Broken", 7, _ =>
        {
            // Created before the throw, so the test can tell whether a half-built scene is cleaned
            // up.
            new SceneObject("half");
            throw new InvalidOperationException("bad content");
        });
        SceneManager.Load("Menu");
        SceneManager.Load("Nope");
        SceneManager.Load(42);
        SceneManager.Load("Broken");
        var bg = SceneManager.LoadInBackground("Nope");
        ctx.Step(0.02);
        Assert.True(bg.Failed);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("MenuThing"));
        Assert.Null(SceneObject.Find("half"));
        // One error for each bad request: unknown name, unknown index, throwing builder and
        // unknown background load.
        Assert.Equal(4, log.Texts(LogLevel.Error).Count());
    }
}
