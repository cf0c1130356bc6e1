using System.Collections;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>One pool: its template, its size and the queue of its instances.</summary>
public class Pool
{
    public Queue<SceneObject> pooledObjects = new();
    public string objectPrefab = string.Empty;
    public int poolSize;
}

/// <summary>Round-robin pool of interface objects, each laid out like <see cref="rectClone"/>.</summary>
public class ObjectPool : Component
{
    public Pool[] pools = Array.Empty<Pool>();
    public RectTransform? rectClone;
    public float spawnInterval = 1f;
    public SceneObject? firstObj;

    public override void OnCreate()
    {
        pools ??= Array.Empty<Pool>();
        foreach (var pool in pools)
        {
            if (pool == null)
            {
                continue;
            }

            pool.pooledObjects = new Queue<SceneObject>();
            for (int i = 0; i < pool.poolSize; i++)
            {
                var obj = Templates.Spawn(pool.objectPrefab, rectClone?.Transform.Parent);
                if (obj == null)
                {
                    break; // the template is missing; Spawn has said so
                }

                CopyLayout(obj);
                obj.SetActive(false);
                pool.pooledObjects.Enqueue(obj);
            }
        }

        StartRoutine(SpawnLoop());
    }

    private void CopyLayout(SceneObject obj)
    {
        if (rectClone == null)
        {
            return;
        }

        var rect = obj.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.OffsetMin = rectClone.OffsetMin;
            rect.OffsetMax = rectClone.OffsetMax;
        }

        obj.Transform.LocalScale = rectClone.Transform.LocalScale;
        obj.Transform.LocalRotation = rectClone.Transform.LocalRotation;
    }

    private IEnumerator SpawnLoop()
    {
        while (true)
        {
            var obj = GetPooledObject(0);
            if (obj != null)
            {
                firstObj = obj;
                obj.Transform.LocalPosition = Vector3.Zero;
            }

            yield return new WaitSeconds(spawnInterval);
        }
    }

    /// <summary>
    /// The front object of that pool, activated and put back at the end: strict rotation, even if still active.
    /// None for an index outside the pools or an empty pool. Instances destroyed from outside drop out of the rotation.
    /// </summary>
    public SceneObject? GetPooledObject(int objectType)
    {
        if (pools == null || objectType < 0 || objectType >= pools.Length)
        {
            return null;
        }

        var queue = pools[objectType]?.pooledObjects;
        while (queue is { Count: > 0 })
        {
            var obj = queue.Dequeue();
            if (obj.IsDestroyed)
            {
                continue;
            }

            obj.SetActive(true);
            queue.Enqueue(obj);
            return obj;
        }

        return null;
    }

    /// <summary>A button hook with no effect.</summary>
    public void fireButton()
    {
    }
}

/// <summary>Mover on the pooled template: 10 units per second along its own forward.</summary>
public class ObjectPoolPrefab : Component
{
    public override void OnUpdate()
    {
        Transform.Position += Transform.Forward * (10f * GameTime.DeltaTime);
    }
}

/// <summary>A component with no behaviour.</summary>
public class ObjectPoolTest : Component
{
}
