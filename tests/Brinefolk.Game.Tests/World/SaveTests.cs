/*
 * Checks that a host's island survives leaving and hosting again, that an unreadable save is set
 * aside and reported, and which saves fit the current voxel types. The hosting tests pass one
 * temporary directory to GameSession, which gives it to the server peer alone, so whatever a later
 * session finds there came from disk. The signature test needs no session and calls
 * VoxelEnvironment directly.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.World;

public sealed class SaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own directory name. Nothing
    /// is created on disk yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bf-game-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The signature cases never create the directory, so its absence is expected here.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static string? TypeAt(Brinefolk.Net.Harness.NetPeer peer, Vector3 scene) =>
        peer.Run(() => { var w = GameSession.World(peer); return w.GetVoxelDefinition(w.GetVoxel(w.SceneToWorld(scene)))?.Name; });

    [Fact]
    public void A_host_builds_saves_from_the_menu_leaves_and_hosts_again_to_find_the_building_standing()
    {
        Vector3 spot;
        Dictionary<ChunkKey, ulong> built;
        using (var s = new GameSession(clients: 1, host: true, dedicated: false, saveDirectory: _dir))
        {
            var host = s.Server;
            var me = GameSession.LocalPlayer(host)!;
            // A few steps inland of the beach the player stands on, clear of the player.
            var p = host.Run(() => me.Transform.Position);
            // Steps 3 units toward the origin, ignoring height: from (30, y, 40) the direction is
            // (0.6, 0, 0.8) and the target (28.2, y, 37.6). AirAboveGround then finds open ground
            // near it.
            spot = GameSession.AirAboveGround(host, p - 3f * Vector3.Normalize(new Vector3(p.X, 0, p.Z)));
            host.Run(() => me.PlaceVoxel(spot, "Brick"));
            host.Run(() => me.PlaceVoxel(spot + Vector3.UnitY, "Brick"));
            Assert.True(s.StepUntil(() => TypeAt(host, spot + Vector3.UnitY) == "Brick"));

            // The pause menu's SAVE: saved in the background, then said on the message line.
            var menu = host.Run(() => new SceneObject("Menu").AddComponent<IngameMenu>());
            s.Step(2);
            var request = host.Run(() => menu.SaveIsland());
            Assert.NotNull(request);
            // The writing runs on a worker: wait for it by the clock, not by frames.
            Assert.True(s.StepUntil(() =>
            {
                Thread.Sleep(1);
                return request!.State != SaveState.Saving;
            }, 100_000));
            Assert.Equal(SaveState.Saved, request!.State);
            Assert.True(s.StepUntil(() => host.Log.Contains("Island saved."), 60));
            Assert.Contains(host.Log.Lines, l => l.Text.StartsWith("Saved ", StringComparison.Ordinal) && l.Text.Contains("TAMBRIX 1.world"));

            // A client's SAVE has nothing of its own to keep.
            var c = s.Clients[0];
            var clientMenu = c.Run(() => new SceneObject("Menu").AddComponent<IngameMenu>());
            s.Step(2);
            Assert.Null(c.Run(() => clientMenu.SaveIsland()));
            Assert.True(c.Log.Contains(IngameMenu.KeptByServerText));

            // Built on after the save; leaving keeps that too.
            host.Run(() => me.PlaceVoxel(spot + 2 * Vector3.UnitY, "Brick"));
            Assert.True(s.StepUntil(() => TypeAt(host, spot + 2 * Vector3.UnitY) == "Brick"));
            // Taken after the third brick, which the menu's save did not contain. No further save
            // is asked for, so a match in the second session proves that leaving the first one
            // wrote it.
            built = GameSession.ModifiedHashes(host);
        }
        Assert.True(File.Exists(Path.Combine(_dir, "TAMBRIX 1.world")));

        using (var s = new GameSession(clients: 1, host: true, dedicated: false, saveDirectory: _dir))
        {
            // Read without waiting: the kept island must already be loaded when the session's
            // constructor returns. The lower and top bricks are checked here, the middle one on
            // the client below.
            Assert.Equal("Brick", TypeAt(s.Server, spot));
            Assert.Equal("Brick", TypeAt(s.Server, spot + 2 * Vector3.UnitY));
            Assert.Equal(built, GameSession.ModifiedHashes(s.Server));
            // The joining client is handed the kept island too.
            Assert.True(s.StepUntil(() => s.DesyncedChunks() == 0));
            Assert.Equal("Brick", TypeAt(s.Clients[0], spot + Vector3.UnitY));
        }
    }

    [Fact]
    public void A_host_whose_save_cannot_be_used_is_told_on_screen_and_the_save_is_kept()
    {
        Directory.CreateDirectory(_dir);
        // A fixed pattern of 600 bytes (7, 38, 69 and so on, wrapping at 256), so the file set
        // aside can be compared byte for byte.
        var bad = Enumerable.Range(0, 600).Select(i => (byte)(i * 31 + 7)).ToArray();
        File.WriteAllBytes(Path.Combine(_dir, "TAMBRIX 1.world"), bad);
        using var s = new GameSession(clients: 1, host: true, dedicated: false, saveDirectory: _dir);
        Assert.True(s.StepUntil(() => s.Server.Log.Contains(WorldState.SaveProblemText), 120), "the host was not told");
        Assert.False(s.Clients[0].Log.Contains(WorldState.SaveProblemText));
        // Single also fails if the damaged file was set aside twice or not at all.
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "TAMBRIX 1.world.damaged-*"))));
    }

    [Theory]
    [InlineData("island radius 50 slope 0.1; voxels Air,Grass,Stone", true)]        // the same
    [InlineData("island radius 50 slope 0.1; voxels Air,Grass,Stone,Brick", true)]  // a type added at the end
    [InlineData("island radius 50 slope 0.1; voxels Air,Grass,StoneX", false)]      // renamed
    [InlineData("island radius 50 slope 0.1; voxels Air,Stone,Grass", false)]       // reordered
    [InlineData("island radius 50 slope 0.1; voxels Air,Grass", false)]             // one removed
    [InlineData("island radius 100 slope 0.075; voxels Air,Grass,Stone", false)]    // another island
    public void A_save_is_read_when_its_voxel_types_all_kept_their_place(string current, bool accepted)
    {
        const string saved = "island radius 50 slope 0.1; voxels Air,Grass,Stone";
        // The island part must match and the saved names must open the current list in the same
        // order. Names count whole: StoneX begins with Stone as text, yet is refused.
        Assert.Equal(accepted, VoxelEnvironment.SignatureAccepts(saved, current));
    }
}
