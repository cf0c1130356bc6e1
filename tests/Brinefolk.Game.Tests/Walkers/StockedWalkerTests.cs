using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;

namespace Brinefolk.Game.Tests.Walkers;

public class StockedWalkerTests
{
    [Fact]
    public void The_stocking_fills_the_ground_with_real_walkers_and_never_past_fourteen()
    {
        using var log = Log.Capture();
        using var island = new FlatIsland(radius: 4);
        var manager = island.Player.AddComponent<HumanManager>();
        manager.animals = new List<string>(WalkerTemplates.All);
        // Every probe lands on the field's grass, so each attempt spawns.
        manager.groundProbe = at => ("Grass", new Vector3(at.X, FlatIsland.GroundTop, at.Z));
        int most = 0;
        var kinds = new HashSet<string>();
        for (int second = 0; second < 240; second++)
        {
            island.Frames(30, 1 / 30.0);
            var tagged = SceneObject.FindAllWithTag(Animal.AnimalTag);
            most = Math.Max(most, tagged.Length);
            foreach (var t in tagged)
            {
                Assert.NotNull(t.GetComponent<Animal>());
                kinds.Add(t.Name);
            }
        }
        log.AssertNoErrors();
        var walkers = SceneObject.FindObjectsOfType<Animal>();
        Assert.InRange(most, 14, 14);
        Assert.Equal(14, walkers.Length);
        // They stand on the ground and walk about the player: none sank or fell off.
        Assert.All(walkers, w => Assert.InRange(w.Transform.Position.Y, FlatIsland.GroundTop - 0.01f, FlatIsland.GroundTop + 2.5f));
        // Those still near walk, those that wandered past 40 stand frozen until the player comes.
        Assert.All(walkers, w => Assert.Equal(w.mesafe <= Terrestrial.FreezeDistance || w is humanterrestrial && w.mesafe <= humanterrestrial.FreezeDistance,
            w.anim!.Enabled));
        // Every template but the last is drawn.
        Assert.DoesNotContain(WalkerTemplates.All[^1] + "(Clone)", kinds);
        Assert.True(kinds.Count >= 3);
    }
}
