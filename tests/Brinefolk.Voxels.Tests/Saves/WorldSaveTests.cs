/*
 * Runs worlds against a private temporary folder and checks what SaveWorld writes and what a later
 * Start reads back. Typically a test opens a world, starts it, edits voxels and saves, then opens
 * a second world on the same folder and compares the two. A damaged or foreign file must be moved
 * aside with a log line, leaving terrain as if it had never been edited. Open only builds a world;
 * the save is read by Start, so the file, the save name and any log capture must be in place
 * before that call.
 */
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Saves;

public sealed class WorldSaveTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xunit builds a new instance for each test case, so the GUID keeps one case from reading the
    /// saves of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bf-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case in which saving is refused may never create the folder, so its absence is not an
        // error.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Returns a world that is not started yet. Two calls with the same arguments act as a restart,
    /// because folder, seed and name then match; changing the seed makes the existing file belong
    /// to a different island.
    /// </summary>
    private VoxelWorld Open(int seed = 1234, string name = "TAMBRIX")
    {
        var w = TestWorlds.Make(threads: 2, seed: seed, saveDir: _dir);
        w.SaveFileName = name;
        return w;
    }

    /// <summary>
    /// Chunks are 16 voxels wide and keys round down, so these four edits touch three chunks:
    /// (3,40,3) is in (0,2,0), (-10,35,17) in (-1,2,1), and both (5,21,5) and (15,30,15) in
    /// (0,1,0). The counts of 3 in the tests below depend on this.
    /// </summary>
    private static readonly (Vector3d Pos, string? Type)[] Edits =
    [
        (new Vector3d(3, 40, 3), "Planks"),
        (new Vector3d(-10, 35, 17), "TNT"),
        (new Vector3d(5, 21, 5), null), // dug out of the ground
        (new Vector3d(15, 30, 15), "Water"),
    ];

    private static void ApplyEdits(VoxelWorld w)
    {
        foreach (var (pos, type) in Edits)
        {
            if (type is null) w.DestroyVoxel(pos);
            else Assert.True(w.PlaceVoxel(pos, TestWorlds.V(type), playSound: false));
        }
    }

    /// <summary>
    /// Holds voxel bits rather than chunks, so a snapshot can still be compared after its world has
    /// been disposed.
    /// </summary>
    private Dictionary<ChunkKey, uint[]> ModifiedSnapshot(VoxelWorld w)
    {
        var list = new List<VoxelChunk>();
        w.GetModifiedChunks(list);
        return list.ToDictionary(c => c.Key, TestWorlds.Bits);
    }

    [Fact]
    public void Edits_survive_a_restart_and_untouched_chunks_are_not_stored()
    {
        Dictionary<ChunkKey, uint[]> before;
        using (var w = Open())
        {
            w.Start();
            Assert.True(w.GenerateAround(new Vector3d(0, 0, 0), 2, Timeout));
            ApplyEdits(w);
            before = ModifiedSnapshot(w);
            Assert.Equal(3, before.Count); // the planks and the water share a chunk
            Assert.True(w.SaveWorld());
        }
        // Saving goes through a .tmp file beside the real one, and a successful save must not
        // leave it behind.
        Assert.False(File.Exists(Path.Combine(_dir, "TAMBRIX.world.tmp")));

        using var again = Open();
        again.Start();
        // SavedChunkCount covers chunks read from the file that still wait to be generated, so it
        // has to be checked before GenerateAround uses them up.
        Assert.Equal(before.Count, again.SavedChunkCount);
        Assert.True(again.GenerateAround(new Vector3d(0, 0, 0), 2, Timeout));
        var after = ModifiedSnapshot(again);
        Assert.Equal(before.Keys.ToHashSet(), after.Keys.ToHashSet());
        foreach (var (k, bits) in before) Assert.True(bits.SequenceEqual(after[k]), $"chunk {k} differs after reload");
        foreach (var (pos, type) in Edits)
            Assert.Equal(type is null ? (ushort)0 : TestWorlds.V(type).Index, again.GetVoxel(pos).TypeIndex);
    }

    [Fact]
    public void A_saved_chunk_never_generated_this_run_is_kept_in_the_next_save()
    {
        using (var w = Open())
        {
            w.Start();
            // x and z of 300 fall in chunk column 18, far outside the radius 0 that the second run
            // generates around the origin.
            w.PlaceVoxel(new Vector3d(300, 30, 300), TestWorlds.V("Planks"), playSound: false);
            Assert.True(w.SaveWorld());
        }
        using (var w = Open())
        {
            w.Start();
            w.GenerateAround(new Vector3d(0, 0, 0), 0, Timeout); // far from the edit
            w.PlaceVoxel(new Vector3d(1, 40, 1), TestWorlds.V("Planks"), playSound: false);
            Assert.True(w.SaveWorld());
        }
        using var last = Open();
        last.Start();
        // One chunk was carried over from the first save without being generated in the second
        // run, and one was edited in that run. A save that wrote only live chunks would give 1.
        Assert.Equal(2, last.SavedChunkCount);
        Assert.Equal(TestWorlds.V("Planks").Index, PlaceAndRead(last, new Vector3d(300, 30, 300)));
    }

    private static ushort PlaceAndRead(VoxelWorld w, Vector3d p)
    {
        w.GenerateAround(p, 0, Timeout);
        return w.GetVoxel(p).TypeIndex;
    }

    /// <summary>
    /// Writes a valid save holding the three edited chunks and returns its path. The world is
    /// disposed on return, so callers can alter the file freely.
    /// </summary>
    private string SavedFile()
    {
        using var w = Open();
        w.Start();
        w.GenerateAround(new Vector3d(0, 0, 0), 1, Timeout);
        ApplyEdits(w);
        Assert.True(w.SaveWorld());
        return Path.Combine(_dir, "TAMBRIX.world");
    }

    /// <summary>
    /// Opens the world on a bad file and checks that nothing was loaded, that exactly one renamed
    /// copy exists, and that the log names that copy. asideKind is the word placed after ".world."
    /// in the new name.
    /// </summary>
    private void AssertRejected(string path, string asideKind)
    {
        using var log = new TestWorlds.LogCapture();
        using var w = Open();
        w.Start();
        Assert.Equal(0, w.SavedChunkCount);
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(_dir, $"TAMBRIX.world.{asideKind}-*");
        Assert.Single(aside);
        Assert.Contains(log.Lines, l => l.Contains("not loaded") && l.Contains(aside[0]));
        // The island regenerates exactly as if never edited.
        using var fresh = TestWorlds.Make(threads: 0);
        // Both worlds generate the same range, and each chunk of the fresh one is compared bit by
        // bit, so a partly applied save would show up even if no chunk were marked modified.
        w.GenerateAround(new Vector3d(0, 0, 0), 1, Timeout);
        fresh.GenerateAround(new Vector3d(0, 0, 0), 1, Timeout);
        Assert.Equal(0, w.Chunks.Values.Count(c => c.Modified));
        foreach (var (key, chunk) in fresh.Chunks) Assert.Equal(TestWorlds.Bits(chunk), TestWorlds.Bits(w.GetChunk(key)!));
    }

    [Fact]
    public void Truncated_save_is_moved_aside_and_the_island_regenerates()
    {
        var path = SavedFile();
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        AssertRejected(path, "damaged");
    }

    [Fact]
    public void Save_of_another_island_is_kept_aside_not_applied()
    {
        var path = SavedFile();
        using (var other = Open(seed: 99))
        {
            using var log = new TestWorlds.LogCapture();
            other.Start();
            Assert.Equal(0, other.SavedChunkCount);
            Assert.Contains(log.Lines, l => l.Contains("another island"));
        }
        Assert.Single(Directory.GetFiles(_dir, "TAMBRIX.world.other-island-*"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Fuzzed_saves_never_throw_and_load_all_or_nothing()
    {
        var path = SavedFile();
        var good = File.ReadAllBytes(path);
        var rng = new Random(4242);
        int loaded = 0;
        for (int round = 0; round < 60; round++)
        {
            // A rejected file is renamed, not deleted, so the folder is emptied each round to keep
            // old copies from piling up.
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            var data = (byte[])good.Clone();
            switch (round % 3)
            {
                // The rounds rotate through three kinds of damage: one flipped bit, a cut to a
                // shorter length that may be zero, and random bytes from a random offset to the
                // end. The fixed seed makes a failing round repeatable.
                case 0: data[rng.Next(data.Length)] ^= (byte)(1 << rng.Next(8)); break;
                case 1: data = data.AsSpan(0, rng.Next(data.Length)).ToArray(); break;
                default: rng.NextBytes(data.AsSpan(rng.Next(data.Length))); break;
            }
            File.WriteAllBytes(path, data);
            using var log = new TestWorlds.LogCapture();
            using var w = Open();
            w.Start();
            // Only two outcomes are accepted: no chunks, with the file moved away and something
            // logged, or all three chunks. A count of 1 or 2 would mean a partial load.
            if (w.SavedChunkCount == 0)
            {
                Assert.False(File.Exists(path));
                Assert.NotEmpty(log.Lines);
            }
            else
            {
                Assert.Equal(3, w.SavedChunkCount);
                loaded++;
            }
        }
        // Guards the test itself: if all 60 damaged files loaded, the rejecting branch would never
        // have been exercised.
        Assert.True(loaded < 60);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("..\\x")]
    public void Unusable_save_names_refuse_to_save_with_a_message(string name)
    {
        using var w = Open(name: name);
        w.PlaceVoxel(new Vector3d(1, 40, 1), TestWorlds.V("Planks"), playSound: false);
        // Capture begins after the edit, so the single expected line has to come from SaveWorld.
        using var log = new TestWorlds.LogCapture();
        Assert.False(w.SaveWorld());
        Assert.Single(log.Lines);
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any());
    }

    [Fact]
    public void Both_world_mode_names_are_separate_files()
    {
        foreach (var name in new[] { "TAMBRIX", "TAMBRIX 1" })
        {
            using var w = Open(name: name);
            w.Start();
            // Both worlds edit the same position with different types, so if the two names shared
            // a file, the final read could not tell them apart by luck: it must find TNT.
            w.PlaceVoxel(new Vector3d(1, 40, 1), TestWorlds.V(name == "TAMBRIX" ? "Planks" : "TNT"), playSound: false);
            Assert.True(w.SaveWorld());
        }
        Assert.True(File.Exists(Path.Combine(_dir, "TAMBRIX.world")));
        Assert.True(File.Exists(Path.Combine(_dir, "TAMBRIX 1.world")));
        using var flat = Open(name: "TAMBRIX 1");
        flat.Start();
        Assert.Equal(TestWorlds.V("TNT").Index, PlaceAndRead(flat, new Vector3d(1, 40, 1)));
    }
}
