using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// Server: items that have come to rest hand their frame over to this keeper and stop updating
/// themselves. Each frame it looks only at the grid cells the living players stand in, and it checks
/// the ground under a few resting items in turn (each about twice a second), waking those whose voxel
/// went. Five hundred items lying about then cost a few grid lookups.
/// </summary>
public sealed class RestingItems : Component
{
    private const float Cell = 2f;
    /// <summary>Seconds between two ground checks of the same item.</summary>
    public const float GroundCheckEvery = 0.5f;

    private readonly Dictionary<(int, int), List<NetworkItem>> _cells = new();
    private readonly List<NetworkItem> _all = new();
    private int _nextCheck;
    private float _checkDebt;

    public int Count => _all.Count;

    public static RestingItems For(GameContext ctx)
    {
        if (ctx.Services.TryGet<RestingItems>() is { IsDestroyed: false } k)
            return k;
        k = new SceneObject("RestingItems").AddComponent<RestingItems>();
        ctx.Services.Set(k);
        return k;
    }

    private static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    internal void Add(NetworkItem item)
    {
        var key = CellOf(item.Transform.Position);
        if (!_cells.TryGetValue(key, out var list))
            _cells[key] = list = new List<NetworkItem>();
        list.Add(item);
        item.restCell = key;
        _all.Add(item);
    }

    internal void Remove(NetworkItem item)
    {
        if (_cells.TryGetValue(item.restCell, out var list))
        {
            list.Remove(item);
            if (list.Count == 0)
                _cells.Remove(item.restCell);
        }
        int i = _all.IndexOf(item);
        if (i >= 0)
        {
            // Swap-remove; the ground check round may skip one item once, which only delays its check.
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
        }
    }

    public override void OnUpdate()
    {
        if (_all.Count == 0)
            return;
        Claims();
        GroundChecks();
    }

    private void Claims()
    {
        var spots = PlayerSpots.For(Context).Current();
        float reach = NetworkItem.PickupReach;
        for (int s = 0; s < spots.Count; s++)
        {
            var (player, feet) = spots[s];
            var (x0, z0) = CellOf(feet - new Vector3(reach, 0, reach));
            var (x1, z1) = CellOf(feet + new Vector3(reach, 0, reach));
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list))
                        continue;
                    for (int i = list.Count - 1; i >= 0; i--)
                    {
                        var item = list[i];
                        if (item.IsDestroyed)
                        {
                            Remove(item);
                            continue;
                        }
                        if (item.canBePicked && item.pickupArmed && NetworkItem.WithinReach(item.Transform.Position, feet))
                        {
                            item.LeaveRest();
                            item.Claim(player);
                            // The cell's list changed under us; the rest of it waits for the next frame.
                            break;
                        }
                    }
                }
        }
    }

    private void GroundChecks()
    {
        // Enough checks this frame that every item comes round once per interval.
        _checkDebt += _all.Count * GameTime.DeltaTime / GroundCheckEvery;
        int n = Math.Min(_all.Count, (int)_checkDebt);
        _checkDebt -= n;
        for (int k = 0; k < n && _all.Count > 0; k++)
        {
            if (_nextCheck >= _all.Count)
                _nextCheck = 0;
            var item = _all[_nextCheck];
            if (item.IsDestroyed)
            {
                Remove(item);
                continue;
            }
            _nextCheck++;
            if (item.stuck)
                continue;
            // Ground not generated yet keeps it waiting; a voxel gone from under it lets it fall, and one
            // that turned out to be inside a block is pushed out by the physics again.
            if (NetworkItem.MustWake(NetworkItem.Ground(item.Transform.Position)))
                item.LeaveRest();
        }
    }
}
