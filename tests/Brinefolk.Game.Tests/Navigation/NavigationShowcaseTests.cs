/*
 * Loads the physics gallery scene headless and watches its walker make one full round trip between
 * start and marker. The test first waits for the island to be ready, then steps the game and
 * samples the walker each frame, collecting whether it arrived, came back, entered a solid cell or
 * followed a bent path. The verdicts are asserted after the loop, so a failure shows up only once
 * the trip or its time limit is over.
 */
using System.Diagnostics;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Navigation;

namespace Brinefolk.Game.Tests.Navigation;

/// <summary>The gallery's walker, headless: around the wall, over the chunk border, to the marker and back.</summary>
public class NavigationShowcaseTests
{
    [Fact]
    public void The_walker_goes_around_the_wall_to_the_marker_in_the_next_chunk_and_back()
    {
        using var context = new GameContext("nav-gallery-test");
        using var current = context.MakeCurrent();
        context.Services.Set(new HostOptions { Headless = true });
        GameBoot.Register(context);
        SceneManager.Load(PhysicsGalleryScene.Name);
        var gallery = SceneObject.FindObjectOfType<PhysicsGallery>()!;
        var watch = Stopwatch.StartNew();
        // The limit is real time, not game time, and the short sleep leaves the processor to other
        // threads between frames.
        while (!gallery.IsReady)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the gallery island did not finish in time");
            context.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        var show = SceneObject.FindObjectOfType<NavigationShowcase>();
        Assert.NotNull(show);
        var walker = show!.Walker!;
        var world = gallery.World!;
        // If both points lay in one chunk, the trip would prove nothing about crossing a border.
        Assert.NotEqual(ChunkKey.FromPosition(world.SceneToWorld(show.Start)), ChunkKey.FromPosition(world.SceneToWorld(show.Marker)));
        Assert.True(walker.IsOnGrid);
        var grid = world.Navigation!;

        bool reachedMarker = false, backAtStart = false, inWall = false;
        double longestLeg = 0;
        // The limit is 2400 frames of 1/30 s, or 80 s of game time.
        for (int frame = 0; frame < 60 * 40 && !backAtStart; frame++)
        {
            context.Step(1 / 30.0);
            var p = walker.Transform.Position;
            var at = world.SceneToWorld(p);
            // The 0.05 lift keeps feet that sink slightly into the floor from counting as inside
            // it: a height of 4.98 gives cell 5, not the ground cell 4.
            inWall |= (grid.CellFlags(at.FloorX, (int)Math.Floor(at.y + 0.05), at.FloorZ) & NavCellFlags.Solid) != 0;
            if (walker.HasPath && walker.Path.CornerCount > 2) longestLeg = Math.Max(longestLeg, walker.Path.CornerCount);
            // The return is looked for only after the marker was reached, since the walker begins
            // at the start and would otherwise pass at once.
            if (!reachedMarker) reachedMarker = !walker.HasPath && Flat(p, show.Marker) < 0.6f;
            else backAtStart = !walker.HasPath && Flat(p, show.Start) < 0.6f;
        }

        Assert.True(reachedMarker, "the walker never reached the marker");
        Assert.True(backAtStart, "the walker never came back to the start");
        Assert.False(inWall);
        // The wall stands on the straight line: the path bends round it.
        Assert.True(longestLeg > 2, "the path never bent round the wall");
    }

    private static float Flat(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();
}
