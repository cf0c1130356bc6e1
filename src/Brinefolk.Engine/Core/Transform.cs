/*
 * Holds an object's local pose and its parent and child links, and derives the world pose from
 * them on demand. Setters write local values and call MarkDirty, which flags the subtree; reading
 * a world value calls EnsureWorld, which recomputes the parent chain as far up as it is dirty.
 * World setters convert into the parent's space and then go through the local setters. SetParent
 * keeps child lists, scene root lists and scene references in step, then refreshes the lifecycle.
 * Two counters, version and treeEdits, record changes for other systems to compare.
 */
using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>Position, rotation and scale in a parent/child hierarchy. World values are cached and rebuilt lazily.</summary>
public sealed class Transform : Component
{
    internal Transform? parent;
    /// <summary>
    /// Kept in step with each child's parent field by SetParent; the order here is the sibling
    /// order, and a new child goes last.
    /// </summary>
    internal readonly List<Transform> children = new();

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is false, world and worldRotation are current and so are those of every ancestor.
    /// MarkDirty relies on that to stop early.
    /// </summary>
    private bool worldDirty = true;

    /// <summary>Bumped whenever the world pose may have changed; lets physics skip colliders that stood still.</summary>
    internal int version;

    /// <summary>On the top of a hierarchy: bumped whenever anything below it changes its local pose or parent.</summary>
    internal int treeEdits;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one, so a single comparison rejects both
        // ends of the range.
        if ((uint)index >= (uint)children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {children.Count} children; there is no child {index}");
        }

        return children[index];
    }

    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : SceneObject.scene.roots.IndexOf(SceneObject);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself. SetParent relies on that to
        // refuse an object as its own parent.
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Path of child names below this one ("Status/InputField"); inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            // Empty segments are skipped, so "/A//B/" finds the same child as "A/B", and "/"
            // returns this transform.
            if (end > start)
            {
                var seg = path.AsSpan(start, end - start);
                Transform? next = null;
                var kids = current.children;
                for (int i = 0; i < kids.Count; i++)
                {
                    // Case-sensitive, and the first match wins without backtracking: with two
                    // children named "A", "A/B" looks for B under the first one alone.
                    if (seg.SequenceEqual(kids[i].SceneObject.Name))
                    {
                        next = kids[i];
                        break;
                    }
                }

                if (next == null)
                {
                    return null;
                }

                current = next;
            }

            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return current;
    }

    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        // Asking for the current parent changes nothing, not even the sibling order or the
        // counters.
        if (newParent == parent)
        {
            return;
        }

        var obj = SceneObject;
        if (newParent != null)
        {
            if (newParent.IsDestroyed || newParent.SceneObject.destroyed)
            {
                Log.Error($"'{obj.Name}' cannot be parented under destroyed '{newParent.SceneObject.Name}'");
                return;
            }

            if (newParent.SceneObject.Context != obj.Context)
            {
                Log.Error($"'{obj.Name}' cannot be parented under '{newParent.SceneObject.Name}' of another context");
                return;
            }

            // A cycle would make the upward walks in Root and IsChildOf run forever.
            if (newParent.IsChildOf(this))
            {
                Log.Error($"'{obj.Name}' cannot be parented under its own descendant '{newParent.SceneObject.Name}'");
                return;
            }
        }

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose)
        {
            // Read before the links change, since these getters work through the old parent.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        // the tree it leaves changed, and so does the one it joins (below)
        Root.treeEdits++;
        if (parent != null)
        {
            parent.children.Remove(this);
        }
        else
        {
            obj.scene.roots.Remove(obj);
        }

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            var targetScene = newParent.SceneObject.scene;
            // The whole subtree must follow into the parent's scene, not just this object. When
            // detaching, the object becomes a root of the scene it is already in.
            if (targetScene != obj.scene)
            {
                SetSceneRecursive(targetScene);
            }
        }
        else
        {
            obj.scene.roots.Add(obj);
        }

        if (keepWorldPose)
        {
            if (newParent == null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                // Solves for the local pose that gives back the saved world pose. Under an
                // unrotated parent at (2,0,0) with scale 2, a world position of (6,0,0) becomes
                // local (2,0,0), and a world scale of 1 becomes 0.5.
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }

        // Root now gives the top of the joined tree, or this transform itself once detached. A
        // move within one tree therefore bumps the same counter twice.
        Root.treeEdits++;
        MarkDirty();
        // Runs after links, scene and pose are final, so whatever it triggers sees the finished
        // move.
        obj.Context.Lifecycle.RefreshHierarchy(obj);
        if (obj.ActiveInHierarchy)
        {
            obj.Context.PhysicsIfMade?.HierarchyChanged();
        }
    }

    /// <summary>
    /// A parent axis scaled to about zero cannot be divided out, so the world scale is kept as the
    /// local one: Div(3, 2) is 1.5, but Div(3, 0) is 3.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void SetSceneRecursive(Scene s)
    {
        // Changes scene references only; the callers update the root lists.
        SceneObject.scene = s;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SetSceneRecursive(s);
        }
    }

    // ---- local pose

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            NoteTreeEdit();
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Stored at unit length, and a zero or non-finite quaternion becomes identity, so the
            // world rotation is built from a usable value.
            localRotation = SafeNormalize(value);
            NoteTreeEdit();
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            NoteTreeEdit();
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    // ---- world pose

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return world.Translation;
        }

        set
        {
            if (parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                // The parent's inverse matrix undoes its translation, rotation and scale together,
                // and the local setter then handles counters and dirty flags.
                LocalPosition = parent.InverseTransformPoint(value);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }

        set
        {
            if (parent == null)
            {
                LocalRotation = value;
            }
            else
            {
                // The inverse of world = parent * local, the order EnsureWorld uses; swapping the
                // factors would give a different rotation.
                LocalRotation = Quaternion.Inverse(parent.Rotation) * SafeNormalize(value);
            }
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as the product of local scales (ignores skew from rotated, non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent)
            {
                s *= p.localScale;
            }

            return s;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            // A zero scale on any axis makes the matrix non-invertible. Identity is returned then,
            // so inverse transforms hand their input back unchanged.
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Fixes the direction with world Y as the up hint, so any earlier roll about the forward
        // axis is not carried over.
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes both fields before marking, so version rises once here, where two separate
        // setters would raise it twice.
        localPosition = position;
        localRotation = SafeNormalize(rotation);
        NoteTreeEdit();
        MarkDirty();
    }

    /// <summary>Turns so the forward axis points at <paramref name="target"/>; nothing happens if it is on top of us.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // The limit is on the squared length, so targets closer than about 0.000001 units are
        // ignored; they give no reliable direction.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Rotations.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    /// <summary>Euler degrees (Z, then X, then Y) about our own axes, or about the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        // Here world is the parameter, which hides the matrix field of the same name. A quaternion
        // product applies its right factor first, so q on the left turns about the world axes and
        // q on the right about our own.
        if (world)
        {
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        // CreateFromAxisAngle expects a unit axis and radians, hence the normalizing and the
        // conversion; the check above keeps a zero axis from becoming NaN.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        if (world)
        {
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        // Swings the offset from the point, then turns the object by the same amount. At (3,0,0),
        // 180 degrees about Y around (1,0,0) turns the offset (2,0,0) into (-2,0,0) and ends at
        // (-1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by <paramref name="offset"/> along our own axes (or world axes).</summary>
    public void Translate(Vector3 offset, bool world = false)
    {
        // A local offset is rotated but not scaled, so its length is the distance moved in world
        // units even under a scaled parent.
        Position += world ? offset : TransformDirection(offset);
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotation only; scale does not change a direction.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    /// <summary>This transform's own local pose changed: below a top, that top's tree changed.</summary>
    private void NoteTreeEdit()
    {
        // A top's own pose change is left out, because treeEdits tracks what lies below it;
        // version still records that change.
        if (parent != null)
        {
            Root.treeEdits++;
        }
    }

    internal void MarkDirty()
    {
        // counted even when already dirty: physics reads root objects' local pose without cleaning them
        version++;
        if (worldDirty)
        {
            // a dirty transform's descendants are already dirty: a clean child needs a clean parent
            return;
        }

        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            // Descendants derive their world pose from this one, so their caches go stale and
            // their versions rise too.
            children[i].MarkDirty();
        }
    }

    private void EnsureWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        // These matrices act on row vectors, so the left factor applies first: scale, then rotate,
        // then translate. Another order would scale or rotate the offset as well.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent != null)
        {
            // The parent is brought up to date first, which keeps the rule that a clean child has
            // a clean parent.
            parent.EnsureWorld();
            // Local (1,0,0) under an unrotated parent at (5,0,0) with scale 2 gives a world x of 1
            // * 2 + 5 = 7.
            world = local * parent.world;
            // Quaternions multiply in the opposite order to the matrices above. Normalizing stops
            // rounding error from building up down a deep hierarchy.
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
        }
        else
        {
            world = local;
            worldRotation = localRotation;
        }

        worldDirty = false;
    }

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float len = q.LengthSquared();
        // Normalizing a near-zero or non-finite quaternion would give NaN or noise, which would
        // then spread to the descendants' world poses.
        if (!float.IsFinite(len) || len < 1e-12f)
        {
            return Quaternion.Identity;
        }

        return Quaternion.Normalize(q);
    }
}
