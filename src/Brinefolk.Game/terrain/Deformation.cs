using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// A beam that, once switched on, grows a unit every 0.2 s up to 30 and eats the voxels it touches:
/// each source transform casts a ray along its forward, and on a beam step the voxel it hits is damaged
/// and then destroyed. It edits the local voxel world only.
/// </summary>
public class Deformation : Component
{
    public const int MaxLength = 30;
    public const float StepSeconds = 0.2f;

    public RayHit hit;
    public VectorArray? m_VectorArray;
    public int rayvalue;
    public bool rayBool;
    public SceneObject? deformationSprite;
    public List<SceneObject> deformAll = new();
    public int deger;
    public Transform? efectCube;
    public VoxelEnvironment? env;
    public float time = 1f;

    /// <summary>Voxels the beam has destroyed (tests, stats).</summary>
    public int destroyed { get; private set; }

    public override void OnCreate()
    {
        env ??= VoxelEnvironment.Current;
        m_VectorArray ??= SceneObject.GetComponent<VectorArray>();
    }

    public void rayBoolTrue() => rayBool = true;

    public override void OnUpdate()
    {
        if (!rayBool)
            return;
        if (time <= 0f)
        {
            if (rayvalue < MaxLength)
            {
                rayvalue += 1;
                if (efectCube != null)
                {
                    efectCube.SceneObject.SetActive(true);
                    efectCube.LocalPosition += Vector3.UnitZ;
                }
            }
            time = StepSeconds;
        }
        else
            time -= GameTime.DeltaTime;
    }

    public override void OnFixedUpdate()
    {
        if (m_VectorArray is null || rayvalue <= 0)
            return;
        var e = env ?? VoxelEnvironment.Current;
        if (e is null || e.IsDestroyed)
            return;
        foreach (var source in m_VectorArray.allVec)
        {
            if (source is null || source.SceneObject.IsDestroyed)
                continue;
            if (!Physics.RayCast(source.Position, source.Forward, out hit, rayvalue, triggers: TriggerQuery.Ignore))
                continue;
            if (time > 0f)
                continue;
            // The hit point lies on the face; a hair inside it is the voxel that was touched.
            var cell = e.World.SceneToWorld(hit.Point - hit.Normal * 0.05f);
            bool broke = e.World.DamageVoxel(cell, 2f);
            if (e.World.DestroyVoxel(cell) || broke)
                destroyed++;
        }
    }
}

/// <summary>The same beam under the name some scenes give it.</summary>
public sealed class DeformeRaycas : Deformation { }
