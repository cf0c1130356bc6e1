/*
 * Drives WorldSaver, which spreads a save over repeated Update calls, and checks the files it
 * produces. RequestSave returns a request whose State moves from Saving to Saved or Failed as
 * Update is called, while SaveNow finishes within the call and returns null when there is nothing
 * to write. Update takes the current time in seconds, so the tests control when autosaves fall
 * due. Results are checked by reloading the folder into a separate world and comparing modified
 * chunks bit by bit.
 */
using System.Text.RegularExpressions;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Saves;

public sealed class WorldSaverTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bf-saver-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Unlike a bare Make, this starts the world and generates radius 3, which matches the -3 to 3
    /// range of chunk columns that EditChunks walks.
    /// </summary>
    private VoxelWorld Open()
    {
        var w = TestWorlds.Make(threads: 2, saveDir: _dir);
        w.Start();
        Assert.True(w.GenerateAround(new Vector3d(0, 0, 0), 3, Timeout));
        return w;
    }

    /// <summary>One glass voxel in each of n chunks, well above the ground.</summary>
    private static void EditChunks(VoxelWorld w, int n, string type = "Glass", int y = 40)
    {
        int done = 0;
        for (int cz = -3; cz <= 3 && done < n; cz++)
            for (int cx = -3; cx <= 3 && done < n; cx++)
            {
                Assert.True(w.PlaceVoxel(new Vector3d(cx * 16 + 5, y, cz * 16 + 5), TestWorlds.V(type), playSound: false));
                done++;
            }
    }

    private static Dictionary<ChunkKey, uint[]> Modified(VoxelWorld w)
    {
        var list = new List<VoxelChunk>();
        w.GetModifiedChunks(list);
        return list.ToDictionary(c => c.Key, TestWorlds.Bits);
    }

    /// <summary>
    /// Reads the file through a second world, so the result shows what is on disk and not what the
    /// editing world holds in memory. Generating the saved chunks at start brings them in without
    /// GenerateAround, which is why none may still be waiting afterwards.
    /// </summary>
    private Dictionary<ChunkKey, uint[]> Reload()
    {
        using var w = TestWorlds.Make(threads: 0, saveDir: _dir);
        w.GenerateSavedChunksAtStart = true;
        w.Start();
        Assert.Equal(0, w.SavedChunkCount);
        return Modified(w);
    }

    [Fact]
    public void A_save_copies_a_little_per_frame_and_writes_exactly_what_was_there_when_it_began()
    {
        using var w = Open();
        EditChunks(w, 30);
        // A zero budget keeps each Update to a small share of the copying, so the save is still
        // under way after the first call and the edits below land in the middle of it.
        var saver = new WorldSaver(w) { CaptureBudget = TimeSpan.Zero, AutosaveSeconds = 0 };
        var expected = Modified(w);
        var request = saver.RequestSave("test");
        saver.Update(0);
        Assert.Equal(SaveState.Saving, request.State);
        Assert.True(saver.Busy);
        // Edits made after the save began, in chunks it already copied or not: left to the next save.
        Assert.True(w.PlaceVoxel(new Vector3d(5, 41, 5), TestWorlds.V("Stone"), playSound: false));
        // The 30 edited chunks are four rows of seven plus two in the row cz = 1, so column (3,3)
        // is not among them. This stone therefore modifies a 31st chunk, which the running save
        // must leave out, while the previous stone changes column (0,0), which is part of the
        // save.
        Assert.True(w.PlaceVoxel(new Vector3d(3 * 16 + 5, 41, 3 * 16 + 5), TestWorlds.V("Stone"), playSound: false));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; saver.Busy && clock.Elapsed < Timeout; i++)
        {
            saver.Update(i * 0.016);
            Thread.Sleep(1);
        }
        Assert.Equal(SaveState.Saved, request.State);
        // The stones placed after the save began must still count as unsaved, or they would be
        // lost on quitting.
        Assert.True(w.HasUnsavedEdits);
        var got = Reload();
        Assert.Equal(expected.Count, got.Count);
        // Each chunk is whole: either as it was when the save began, or (copied later) with the new stone.
        var now = Modified(w);
        foreach (var (key, bits) in got)
            Assert.True(bits.SequenceEqual(expected[key]) || bits.SequenceEqual(now[key]), $"chunk {key} is neither before nor after");
        Assert.Matches(new Regex(@"^Saved 30 chunks \(\d+(\.\d)? KB\) to .*TAMBRIX\.world in \d+ ms\.$"), saver.LastResult!.Describe());

        // The next save takes the rest.
        Assert.NotNull(saver.SaveNow("quit"));
        Assert.False(w.HasUnsavedEdits);
        got = Reload();
        // Now the chunk first edited during the earlier save is included as well, giving 31 keys.
        Assert.Equal(now.Keys.ToHashSet(), got.Keys.ToHashSet());
        foreach (var (key, bits) in now) Assert.True(bits.SequenceEqual(got[key]));
    }

    [Fact]
    public void Autosaves_come_only_while_something_changed_and_a_request_during_a_save_is_done_after_it()
    {
        using var w = Open();
        var saver = new WorldSaver(w) { AutosaveSeconds = 60 };
        int saves = 0;
        saver.Completed += _ => saves++;
        // Repeats Update with the same time until the saver is idle, so waiting for a save does
        // not move the autosave clock forward.
        void RunUntilIdle(double at)
        {
            saver.Update(at);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (saver.Busy && clock.Elapsed < Timeout)
            {
                Thread.Sleep(1);
                saver.Update(at);
            }
        }
        RunUntilIdle(0);
        RunUntilIdle(61);
        Assert.Equal(0, saves); // nothing changed
        EditChunks(w, 3);
        RunUntilIdle(100);
        Assert.Equal(1, saves);
        EditChunks(w, 4, "Stone", 41);
        // The last save was at 100, so with a 60 second interval the next is due at 160: 130 is
        // too early and 161 is late enough.
        RunUntilIdle(130);
        Assert.Equal(1, saves); // not due: a minute after the last save
        RunUntilIdle(161);
        Assert.Equal(2, saves);
        RunUntilIdle(300);
        Assert.Equal(2, saves); // saved, and nothing since

        EditChunks(w, 5, "Planks", 42);
        var first = saver.RequestSave("menu");
        saver.Update(301);
        // Asked for while the first save is running, so it may not be folded into it: the total
        // goes from 2 to 4, one save for each request.
        var second = saver.RequestSave("menu again");
        RunUntilIdle(302);
        // Gives the second save another Update to start from, in case the loop above stopped in
        // the pause between the two.
        RunUntilIdle(303);
        Assert.Equal(SaveState.Saved, first.State);
        Assert.Equal(SaveState.Saved, second.State);
        Assert.Equal(4, saves);
        Assert.Null(saver.SaveNow("quit")); // nothing left to write at the end
    }

    [Fact]
    public void A_save_that_cannot_be_written_reports_it_and_leaves_the_old_save_alone()
    {
        using var w = Open();
        EditChunks(w, 2);
        var saver = new WorldSaver(w);
        Assert.True(saver.SaveNow("first")!.Ok);
        var path = Path.Combine(_dir, "TAMBRIX.world");
        var before = File.ReadAllBytes(path);
        // The temporary file's place is taken by a directory: the write fails.
        Directory.CreateDirectory(path + ".tmp");
        EditChunks(w, 4, "Stone", 43);
        using var log = new TestWorlds.LogCapture();
        var request = saver.RequestSave("menu");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Relies on a new request reading Saving before the first Update. The clock bounds the
        // wait, so a save that never ends fails the assertion below instead of hanging.
        for (int i = 0; request.State == SaveState.Saving && clock.Elapsed < Timeout; i++)
        {
            saver.Update(i);
            Thread.Sleep(1);
        }
        Assert.Equal(SaveState.Failed, request.State);
        Assert.StartsWith("The island could not be saved", request.Message);
        Assert.Contains(log.Lines, l => l.StartsWith("World not saved to ") && l.Contains("previous save is unchanged"));
        Assert.Equal(before, File.ReadAllBytes(path));
        // A failed save must not mark the edits as saved, so that a later attempt still has them
        // to write.
        Assert.True(w.HasUnsavedEdits);
    }

    [Fact]
    public void Moving_a_save_aside_keeps_it_under_a_new_name()
    {
        using (var w = Open())
        {
            EditChunks(w, 2);
            Assert.True(w.SaveWorld());
        }
        var moved = VoxelWorld.MoveSaveAside(_dir, "TAMBRIX", "replaced");
        Assert.NotNull(moved);
        Assert.False(File.Exists(Path.Combine(_dir, "TAMBRIX.world")));
        // The moved file must still decode as a complete save, with both edited chunks in it.
        Assert.True(WorldSaveFile.TryDecode(File.ReadAllBytes(moved!), out _, out _, out var chunks, out _));
        Assert.Equal(2, chunks.Count);
        Assert.Null(VoxelWorld.MoveSaveAside(_dir, "TAMBRIX", "replaced")); // nothing left to move
        Assert.Empty(Reload());
    }
}
