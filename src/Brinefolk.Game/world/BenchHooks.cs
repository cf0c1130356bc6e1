using System.Diagnostics;
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// Switches the session benchmark sets through the environment of the processes it starts: a server
/// that starts with many modified chunks, and a client that reports when its catch-up is complete.
/// </summary>
internal static class BenchHooks
{
    public const string ModifiedChunksVariable = "BRINEFOLK_BENCH_MODIFIED_CHUNKS";
    public const string ExpectChunksVariable = "BRINEFOLK_BENCH_EXPECT_CHUNKS";

    private static int ReadInt(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 0, 100_000) : 0;

    public static int ExpectedChunks { get; } = ReadInt(ExpectChunksVariable);

    /// <summary>A bot that plays a forged client: claims poses all over the island and places voxels there.</summary>
    public const string ForgeSweepVariable = "BRINEFOLK_BENCH_FORGE_SWEEP";

    public static bool ForgeSweep { get; } = ReadInt(ForgeSweepVariable) == 1;

    /// <summary>A fighting bot that always holds this item (none: it cycles its weapons every 8 s).</summary>
    public const string FightWeaponVariable = "BRINEFOLK_FIGHT_WEAPON";

    public static string? FightWeapon { get; } = Environment.GetEnvironmentVariable(FightWeaponVariable) is { Length: > 0 and <= 64 } w ? w : null;

    /// <summary>Puts one glass voxel into each of the first n chunks of a block around the centre.</summary>
    public static void ModifyChunks(VoxelWorld world)
    {
        int n = ReadInt(ModifiedChunksVariable);
        if (n == 0)
            return;
        var glass = world.Content.GetVoxel("Glass") ?? world.Content.DefaultVoxel;
        var sw = Stopwatch.StartNew();
        int done = 0;
        for (int r = 0; done < n && r < 64; r++)
            for (int cz = -r; cz <= r && done < n; cz++)
                for (int cx = -r; cx <= r && done < n; cx++)
                {
                    if (Math.Max(Math.Abs(cx), Math.Abs(cz)) != r)
                        continue;
                    for (int cy = 0; cy <= 4 && done < n; cy++)
                    {
                        var at = new Vector3d(cx * 16 + 8.5, cy * 16 + 8.5, cz * 16 + 8.5);
                        if (world.PlaceVoxel(at, glass, playSound: false))
                            done++;
                    }
                }
        Log.Info($"Bench: {done} chunks modified in {sw.ElapsedMilliseconds} ms.");
    }

    /// <summary>Logs once when the expected number of chunks has arrived.</summary>
    public static void ChunkReceived(long received)
    {
        if (ExpectedChunks == 0 || received != ExpectedChunks)
            return;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        long bytes = NetworkManager.singleton?.client.Transport?.Stats.BytesIn ?? 0;
        Log.Info(FormattableString.Invariant($"Catch-up complete: {received} chunks, {ms:0} ms after start, {bytes} bytes received."));
    }
}
