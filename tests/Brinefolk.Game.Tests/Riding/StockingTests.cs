/*
 * Checks how HumanManager stocks the world with walkers and how its touch attack finds one. The
 * stocking tests register a walker template, fill the manager's animals list and groundProbe, then
 * run the device clock and read walkersSpawned. The attack test puts a collider in front of the
 * player and calls SaldirAlong directly. Template and manager fields have to be set before the
 * clock runs, because the spawn attempts draw on them.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;

namespace Brinefolk.Game.Tests.Riding;

public class StockingTests
{
    private const string Walker = "Test/Walker";

    /// <summary>
    /// The label sits on the fourth child because the spawn test reads the guest name at index 3;
    /// the four parts must keep their number and order.
    /// </summary>
    private static void RegisterWalker()
    {
        Templates.Register(Walker, () =>
        {
            var o = new SceneObject("Walker") { Tag = HumanManager.AnimalTag };
            o.AddComponent<AudioSource>();
            for (int i = 0; i < 4; i++)
                new SceneObject("Part" + i).Transform.SetParent(o.Transform, false);
            o.Transform.GetChild(3).SceneObject.AddComponent<Label3D>();
            return o;
        });
    }

    [Theory]
    [InlineData(0, -1, -1)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(5, 0, 3)]
    public void The_last_template_is_never_drawn_but_a_lone_one_is_and_none_gives_none(int count, int low, int high)
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        // The pick is random, so 200 draws make a stray index likely to show. For count 5 the
        // allowed picks are 0 to 3, for count 2 just 0.
        for (int i = 0; i < 200; i++)
        {
            int? pick = HumanManager.PickTemplate(count);
            if (low < 0)
                Assert.Null(pick);
            else
                Assert.InRange(pick!.Value, low, high);
        }
    }

    [Fact]
    public void With_more_than_13_walkers_about_none_is_added_and_one_comes_as_soon_as_there_are_13()
    {
        using var s = new MountStage();
        RegisterWalker();
        StoredKeys.Sound.Set(0);
        // The last entry is never picked, so with two entries the draw always lands on Walker and
        // the second name needs no template.
        s.Manager.animals = [Walker, "Test/NeverDrawn"];
        s.Manager.groundProbe = at => ("Grass", new Vector3(at.X, 2f, at.Z));
        var herd = new List<SceneObject>();
        for (int i = 0; i < 14; i++)
            herd.Add(new SceneObject("Herd" + i) { Tag = HumanManager.AnimalTag });
        // Twelve seconds span at least one attempt, as attempts come 10 s apart.
        s.Device.Run(12);
        Assert.Equal(0, s.Manager.walkersSpawned);

        SceneObject.Destroy(herd[0]);
        s.Device.Run(0.1);
        Assert.Equal(1, s.Manager.walkersSpawned);
        var walker = SceneObject.FindAllWithTag(HumanManager.AnimalTag).Single(o => !o.Name.StartsWith("Herd", StringComparison.Ordinal));
        // Both heights are set to zero, so this measures distance along the ground; the height
        // comes from the probe and is checked next.
        Assert.InRange(Vector3.Distance(new Vector3(walker.Transform.Position.X, 0, walker.Transform.Position.Z), new Vector3(s.Player.Transform.Position.X, 0, s.Player.Transform.Position.Z)), 0f, 42.5f);
        Assert.Equal(2f, walker.Transform.Position.Y, 3);
        Assert.Equal(0f, walker.GetComponent<AudioSource>()!.Volume);
        Assert.Matches("^GUEST [1-9][0-9]{4}$", walker.Transform.GetChild(3).SceneObject.GetComponent<Label3D>()!.Text);
        // Now 14 again: the next attempt, 10 s on, adds nothing.
        s.Device.Run(12);
        Assert.Equal(1, s.Manager.walkersSpawned);
    }

    [Theory]
    [InlineData("PineLeaves", 2.0, 0)]
    [InlineData("Grass", 10.0, 1)]
    public void A_surface_walkers_cannot_stand_on_is_tried_again_after_2_seconds_instead_of_10(string surface, double next, int spawnedFirst)
    {
        using var s = new MountStage();
        RegisterWalker();
        s.Manager.animals = [Walker, "Test/NeverDrawn"];
        var asked = new List<double>();
        // Each probe call notes the device time, so the gap between the first two entries is the
        // retry delay.
        s.Manager.groundProbe = at =>
        {
            asked.Add(s.Device.Now);
            return (surface, at - new Vector3(0, 50, 0));
        };
        s.Device.RunUntil(() => asked.Count >= 2, 15);
        Assert.InRange(asked[1] - asked[0], next - 0.05, next + 0.05);
        Assert.True(s.Manager.walkersSpawned >= spawnedFirst);
    }

    private sealed class CountingWalker : Animal
    {
        public int hits;

        public override void TakeDamage() => hits++;
    }

    [Theory]
    [InlineData(8f, "animal", 1)]
    [InlineData(15.4f, "animal", 0)] // hit, but further than 15
    [InlineData(8f, "Untagged", 0)]
    public void The_touch_attack_bleeds_and_wounds_a_walker_within_15(float distance, string tag, int hits)
    {
        using var s = new MountStage();
        var eye = s.Player.Transform.Position + new Vector3(0, 1.6f, 0);
        var walker = new SceneObject("Walker") { Tag = tag };
        // The box is one unit deep and centred half a unit further out, so its near face lies
        // exactly at distance: 15.4 puts the centre at 15.9 and the face just past 15.
        walker.Transform.Position = eye + new Vector3(0, 0, distance + 0.5f);
        walker.AddComponent<BoxCollider>().Size = Vector3.One;
        var brain = walker.AddComponent<CountingWalker>();
        s.Frame();
        Assert.Equal(hits == 1, s.Manager.SaldirAlong(eye, Vector3.UnitZ));
        Assert.Equal(hits, brain.hits);
        s.Device.Frame();
        Assert.Equal(hits, SceneObject.FindObjectsOfType<SelfDestruct>().Length);
    }
}
