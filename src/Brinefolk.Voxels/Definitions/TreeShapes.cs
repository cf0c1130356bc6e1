/*
 * Turns a shape name, trunk height and radius into voxel offsets from the ground voxel, which is
 * why trunks start at y = 1. Each case writes through Leaf and Wood into one dictionary keyed by
 * position, so a position holds a single voxel, and the result is then sorted by y, z and x. An
 * unknown shape gives null.
 */
namespace Brinefolk.Voxels;

/// <summary>Builds tree models from a few shape parameters, so data files stay short. Integer maths only.</summary>
internal static class TreeShapes
{
    /// <summary>
    /// Only "bush" may be built with null wood, since it places none; it also ignores the trunk
    /// height.
    /// </summary>
    public static List<TreeBit>? Build(string shape, VoxelDefinition? wood, VoxelDefinition leaves, int trunk, int radius)
    {
        var bits = new Dictionary<(int, int, int), VoxelDefinition>();
        // Leaves never overwrite and wood does, so the trunk survives inside the crown whichever
        // is written first.
        void Leaf(int x, int y, int z) => bits.TryAdd((x, y, z), leaves);
        void Wood(int x, int y, int z) => bits[(x, y, z)] = wood!;

        switch (shape)
        {
            case "round":
                for (int y = 1; y <= trunk; y++)
                    Wood(0, y, 0);
                for (int dy = -1; dy <= radius; dy++)
                    for (int dz = -radius; dz <= radius; dz++)
                        for (int dx = -radius; dx <= radius; dx++)
                        {
                            // Height counts double, which flattens the crown. With radius 2 the
                            // limit is 5: one layer up costs 2, but two layers up cost 8 and get
                            // no leaves.
                            int d = dx * dx + dz * dz + dy * dy * 2;
                            // Trim the crown's corners so it reads as round from above.
                            if (d <= radius * radius + 1)
                                Leaf(dx, trunk + dy, dz);
                        }
                break;
            case "pine":
                for (int y = 1; y <= trunk; y++)
                    Wood(0, y, 0);
                Leaf(0, trunk + 1, 0);
                Leaf(0, trunk + 2, 0);
                // Works down from the trunk's top and stops at 3, leaving the lowest two trunk
                // voxels bare.
                for (int y = trunk; y >= 3; y--)
                {
                    int layer = trunk - y;
                    // The radius grows every second layer and odd layers pull in by one, giving
                    // tiers: for radius 3 it runs 1, 1, 2, 1, 3, 2, 3.
                    int r = Math.Min(radius, 1 + layer / 2);
                    if (layer % 2 == 1 && r > 1)
                        r--;
                    for (int dz = -r; dz <= r; dz++)
                        for (int dx = -r; dx <= r; dx++)
                            if (dx * dx + dz * dz <= r * r + 1)
                                Leaf(dx, y, dz);
                }
                break;
            case "palm":
                // The upper part leans one voxel along x: a trunk of 5 has y 1 and 2 at x = 0 and
                // the rest at x = 1, where the crown is centred.
                for (int y = 1; y <= trunk; y++)
                    Wood(y > trunk / 2 ? 1 : 0, y, 0);
                int top = trunk + 1;
                Leaf(1, top, 0);
                foreach (var (ax, az) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1) })
                {
                    // Diagonal fronds are one step shorter, and each frond's last leaf hangs one
                    // lower.
                    int len = ax != 0 && az != 0 ? radius - 1 : radius;
                    for (int s = 1; s <= len; s++)
                        Leaf(1 + ax * s, s == len ? top - 1 : top, az * s);
                }
                break;
            case "jungle":
                for (int y = 1; y <= trunk; y++)
                    Wood(0, y, 0);
                foreach (var (cy, r) in new[] { (trunk, radius), (trunk + 1, radius - 1), (trunk - 3, Math.Max(1, radius - 2)) })
                    for (int dz = -r; dz <= r; dz++)
                        for (int dx = -r; dx <= r; dx++)
                            if (dx * dx + dz * dz <= r * r)
                                Leaf(dx, cy, dz);
                Leaf(0, trunk + 2, 0);
                break;
            case "bush":
                Leaf(0, 1, 0);
                Leaf(1, 1, 0);
                Leaf(-1, 1, 0);
                Leaf(0, 1, 1);
                Leaf(0, 1, -1);
                // Radius only decides whether the cross of five leaves gets a sixth on top.
                if (radius > 1)
                    Leaf(0, 2, 0);
                break;
            default:
                return null;
        }
        // A stable order keeps the request queue's output the same on every machine.
        return bits.OrderBy(b => b.Key.Item2).ThenBy(b => b.Key.Item3).ThenBy(b => b.Key.Item1)
            .Select(b => new TreeBit(b.Key.Item1, b.Key.Item2, b.Key.Item3, b.Value)).ToList();
    }
}
