using System.Numerics;

namespace Brinefolk.Voxels;

/// <summary>
/// Lets the world's placement overlap test see first-person characters, so a voxel is never placed
/// inside the player. Rays pass through characters here (the player does not aim at itself).
/// </summary>
public sealed class CharacterColliderQuery : IColliderQuery
{
    private readonly List<FirstPersonController> _characters = new();

    public void Add(FirstPersonController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!_characters.Contains(controller)) _characters.Add(controller);
    }

    public void Remove(FirstPersonController controller) => _characters.Remove(controller);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, object? ignoreRoot,
        out float distance, out Vector3 point, out Vector3 normal, out object? collider)
    {
        distance = 0;
        point = normal = Vector3.Zero;
        collider = null;
        return false;
    }

    public bool OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask)
    {
        // Quarter turns about the vertical axis only swap x and z extents.
        var r = Vector3.Transform(new Vector3(halfExtents.X, 0, halfExtents.Z), rotation);
        float hx = Math.Max(Math.Abs(r.X), Math.Abs(r.Z)), hz = hx;
        if (Math.Abs(halfExtents.X - halfExtents.Z) > 1e-4f)
        {
            hx = Math.Abs(r.X);
            hz = Math.Abs(r.Z);
        }
        foreach (var c in _characters)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var feet = c.Transform.Position;
            float w = c.characterRadius, h = c.CurrentHeight;
            if (feet.X + w > centre.X - hx && feet.X - w < centre.X + hx
                && feet.Y + h > centre.Y - halfExtents.Y && feet.Y < centre.Y + halfExtents.Y
                && feet.Z + w > centre.Z - hz && feet.Z - w < centre.Z + hz)
                return true;
        }
        return false;
    }
}
