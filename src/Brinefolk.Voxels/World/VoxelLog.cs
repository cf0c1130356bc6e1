using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>
/// Where the voxel world reports refused input. Goes to the engine log; tests can add a
/// listener to see exactly what was refused.
/// </summary>
public static class VoxelLog
{
    [ThreadStatic] private static Action<string>? t_listener;

    /// <summary>Extra receiver of this thread's voxel-world messages (tests).</summary>
    public static Action<string>? Listener { get => t_listener; set => t_listener = value; }

    public static void Warn(string message)
    {
        t_listener?.Invoke(message);
        Log.Warn(message);
    }

    public static void Info(string message)
    {
        t_listener?.Invoke(message);
        Log.Info(message);
    }
}
