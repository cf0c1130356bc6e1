/*
 * Snapshots the hierarchy's transforms once, at creation, and filters them by name into allVec
 * only if executeAlways is set, so children added or renamed later are not picked up here.
 */
using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>Collects the transforms in its hierarchy whose names contain a fragment; deformation walks them.</summary>
public class VectorArray : Component
{
    public string singlName = string.Empty;
    public Transform[] allChilds = Array.Empty<Transform>();
    public List<Transform> allVec = new();
    public bool executeAlways;

    public override void OnCreate()
    {
        var found = new List<Transform>();
        SceneObject.GetComponentsInChildren(found);
        allChilds = found.ToArray();
        if (!executeAlways)
        {
            // allVec keeps whatever it already held, though allChilds has been replaced.
            return;
        }

        allVec ??= new List<Transform>();
        allVec.Clear();
        if (singlName == null)
        {
            Log.Warn($"VectorArray on '{Name}' has no name fragment; nothing collected");
            return;
        }

        foreach (var t in allChilds)
        {
            // Case-sensitive match anywhere in the name: "Arm" takes "LeftArm" but not "army".
            if (t.SceneObject.Name.Contains(singlName, StringComparison.Ordinal))
            {
                allVec.Add(t);
            }
        }
    }
}
