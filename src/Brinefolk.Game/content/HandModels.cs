/*
 * Builds held items out of coloured boxes, and registers the flash shown when a gun fires. Build
 * checks the name against a fixed list, creates an unparented root and fills it with parts in the
 * hand's frame; attaching it to a hand is left to the caller. Guns also get an empty marker at the
 * muzzle. The flash is a separate networked template whose MuzzleFlashFade component counts its
 * age and hides the renderers without removing the object.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;

namespace Brinefolk.Game.Content;

/// <summary>
/// The items a character can hold, built from boxes in the right hand's frame (the hand points down its
/// -y, the figure faces +z): blades and clubs stand up out of the fist, guns point forward with their
/// muzzle point ("PistolTip", "MusketTip") at the barrel's end. Also the muzzle flash template.
/// </summary>
public static class HandModels
{
    private static readonly Color Wood = new(0.45f, 0.28f, 0.14f);
    private static readonly Color DarkWood = new(0.32f, 0.19f, 0.09f);
    private static readonly Color Steel = new(0.72f, 0.74f, 0.78f);
    private static readonly Color DarkSteel = new(0.28f, 0.29f, 0.32f);
    private static readonly Color Brass = new(0.83f, 0.66f, 0.25f);
    private static readonly Color BoneWhite = new(0.92f, 0.89f, 0.78f);
    /// <summary>
    /// Inside this class the name String means this colour, not the system type; use the string
    /// keyword for text.
    /// </summary>
    private static readonly Color String = new(0.9f, 0.9f, 0.85f);

    /// <summary>
    /// Names of the empty marker objects that Build adds to the guns; code looking for a muzzle has
    /// to use the same text.
    /// </summary>
    public const string PistolTip = "PistolTip";
    public const string MusketTip = "MusketTip";

    /// <summary>Item names that have a model of their own.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["Bone", "Fork", "Sword_Curved", "Sword_Straight", "Bow", "Arrow", "Pistol", "Musket", "Musket_Blade", "Bomb", "Potion_Small", "Potion_Big"];

    /// <summary>Builds the model of an item (none for names without one); its root sits in the palm.</summary>
    public static SceneObject? Build(string itemName)
    {
        // The list and the switch below must be kept in step. A case missing from the list is
        // never reached, and a listed name without a case yields an empty root instead of null.
        // The match is case-sensitive.
        if (!Names.Contains(itemName))
            return null;
        var root = new SceneObject("Hand_" + itemName);
        var t = root.Transform;
        switch (itemName)
        {
            case "Bone":
                Box(t, "Shaft", new Vector3(0, -0.06f, 0.22f), new Vector3(0.07f, 0.07f, 0.5f), BoneWhite);
                Box(t, "KnobA", new Vector3(0.04f, -0.06f, 0.48f), new Vector3(0.09f, 0.11f, 0.09f), BoneWhite);
                Box(t, "KnobB", new Vector3(-0.04f, -0.06f, 0.48f), new Vector3(0.09f, 0.11f, 0.09f), BoneWhite);
                break;
            case "Fork":
                Box(t, "Shaft", new Vector3(0, -0.06f, 0.35f), new Vector3(0.05f, 0.05f, 0.9f), Wood);
                Box(t, "Cross", new Vector3(0, -0.06f, 0.8f), new Vector3(0.22f, 0.04f, 0.04f), DarkSteel);
                // Gives Tine0, Tine1 and Tine2 at x = -0.09, 0 and 0.09, which fits them inside
                // the crossbar's half width of 0.11.
                for (int i = -1; i <= 1; i++)
                    Box(t, "Tine" + (i + 1), new Vector3(i * 0.09f, -0.06f, 0.92f), new Vector3(0.03f, 0.03f, 0.22f), DarkSteel);
                break;
            case "Sword_Curved":
                Box(t, "Grip", new Vector3(0, -0.06f, 0.02f), new Vector3(0.05f, 0.05f, 0.16f), DarkWood);
                Box(t, "Guard", new Vector3(0, -0.06f, 0.11f), new Vector3(0.16f, 0.04f, 0.03f), Brass);
                Box(t, "BladeA", new Vector3(0, -0.06f, 0.32f), new Vector3(0.02f, 0.07f, 0.4f), Steel);
                // The curve is faked with two straight pieces. This one starts at 0.5, just inside
                // the first piece's end at 0.52, sits 0.04 higher and is tilted by about 20
                // degrees so that its far end rises.
                var tip = Box(t, "BladeB", new Vector3(0, -0.02f, 0.6f), new Vector3(0.02f, 0.06f, 0.2f), Steel);
                tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
                break;
            case "Sword_Straight":
                Box(t, "Grip", new Vector3(0, -0.06f, 0.02f), new Vector3(0.05f, 0.05f, 0.16f), DarkWood);
                Box(t, "Pommel", new Vector3(0, -0.06f, -0.08f), new Vector3(0.07f, 0.07f, 0.05f), Brass);
                Box(t, "Guard", new Vector3(0, -0.06f, 0.11f), new Vector3(0.24f, 0.04f, 0.04f), Brass);
                Box(t, "Blade", new Vector3(0, -0.06f, 0.48f), new Vector3(0.025f, 0.08f, 0.72f), Steel);
                break;
            case "Bow":
                Box(t, "Grip", new Vector3(0, -0.06f, 0.05f), new Vector3(0.05f, 0.14f, 0.05f), DarkWood);
                // The limbs mirror each other around the grip's centre at y = -0.06: one is 0.28
                // above it, the other 0.28 below, with opposite tilts. Move the grip and both have
                // to follow.
                var up = Box(t, "LimbUp", new Vector3(0, 0.22f, 0.0f), new Vector3(0.04f, 0.45f, 0.04f), Wood);
                up.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
                var down = Box(t, "LimbDown", new Vector3(0, -0.34f, 0.0f), new Vector3(0.04f, 0.45f, 0.04f), Wood);
                down.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f);
                Box(t, "String", new Vector3(0, -0.06f, -0.1f), new Vector3(0.01f, 0.95f, 0.01f), String);
                break;
            case "Arrow":
                Box(t, "Shaft", new Vector3(0, -0.06f, 0.25f), new Vector3(0.02f, 0.02f, 0.6f), Wood);
                Box(t, "Head", new Vector3(0, -0.06f, 0.57f), new Vector3(0.05f, 0.02f, 0.07f), DarkSteel);
                Box(t, "Fletch", new Vector3(0, -0.06f, -0.02f), new Vector3(0.07f, 0.01f, 0.1f), new Color(0.8f, 0.2f, 0.15f));
                break;
            case "Pistol":
                Box(t, "Grip", new Vector3(0, -0.05f, 0.0f), new Vector3(0.05f, 0.14f, 0.07f), DarkWood);
                Box(t, "Stock", new Vector3(0, 0.03f, 0.08f), new Vector3(0.06f, 0.06f, 0.2f), Wood);
                Box(t, "Barrel", new Vector3(0, 0.05f, 0.25f), new Vector3(0.035f, 0.035f, 0.3f), DarkSteel);
                Box(t, "Lock", new Vector3(0.035f, 0.05f, 0.06f), new Vector3(0.02f, 0.04f, 0.06f), Brass);
                // The barrel ends at 0.25 + 0.15 = 0.40, so the marker is 0.01 in front of the
                // opening and at the barrel's height.
                Point(t, PistolTip, new Vector3(0, 0.05f, 0.41f));
                break;
            case "Musket":
            case "Musket_Blade":
                Box(t, "Butt", new Vector3(0, -0.02f, -0.25f), new Vector3(0.07f, 0.14f, 0.3f), Wood);
                Box(t, "Stock", new Vector3(0, 0.03f, 0.2f), new Vector3(0.06f, 0.07f, 0.7f), Wood);
                Box(t, "Barrel", new Vector3(0, 0.075f, 0.45f), new Vector3(0.035f, 0.035f, 1.1f), DarkSteel);
                Box(t, "Lock", new Vector3(0.04f, 0.06f, 0.0f), new Vector3(0.02f, 0.05f, 0.08f), Brass);
                // The bayonet is the only difference between the two muskets. It starts at 0.975,
                // slightly behind the barrel's end, and runs on to 1.325.
                if (itemName == "Musket_Blade")
                    Box(t, "Bayonet", new Vector3(0, 0.05f, 1.15f), new Vector3(0.015f, 0.04f, 0.35f), Steel);
                // The barrel's end, 0.45 + 0.55 = 1.0. With a bayonet fitted the marker stays here
                // and does not move to the blade's point.
                Point(t, MusketTip, new Vector3(0, 0.075f, 1.0f));
                break;
            case "Bomb":
                // The ball's top is at 0.03 and the neck starts at 0.025; the fuse likewise starts
                // 0.005 inside the neck, so the three look joined.
                Box(t, "Ball", new Vector3(0, -0.08f, 0.05f), new Vector3(0.22f, 0.22f, 0.22f), new Color(0.12f, 0.12f, 0.14f));
                Box(t, "Neck", new Vector3(0, 0.05f, 0.05f), new Vector3(0.07f, 0.05f, 0.07f), DarkSteel);
                Box(t, "Fuse", new Vector3(0, 0.11f, 0.05f), new Vector3(0.02f, 0.08f, 0.02f), new Color(0.85f, 0.7f, 0.4f));
                break;
            case "Potion_Small":
            case "Potion_Big":
                // Scales the box sizes and the heights of neck and cork, while the flask's centre
                // stays in the palm. For the big potion the flask's top rises from 0 to 0.021 and
                // the neck's bottom is at -0.013, so they still overlap.
                float s = itemName == "Potion_Big" ? 1.3f : 1f;
                Box(t, "Flask", new Vector3(0, -0.07f, 0.05f), new Vector3(0.12f, 0.14f, 0.12f) * s, new Color(0.85f, 0.15f, 0.25f));
                Box(t, "Neck", new Vector3(0, 0.02f * s, 0.05f), new Vector3(0.05f, 0.06f, 0.05f) * s, new Color(0.75f, 0.85f, 0.9f));
                Box(t, "Cork", new Vector3(0, 0.07f * s, 0.05f), new Vector3(0.05f, 0.03f, 0.05f) * s, Wood);
                break;
        }
        return root;
    }

    /// <summary>A short-lived networked flash at a gun's muzzle.</summary>
    public static void RegisterTemplates()
    {
        // The factory runs each time a flash is needed and returns a new object. It is registered
        // under the same constant that names its root.
        Templates.Register(NetworkPlayer.MuzzleFlashTemplate, () =>
        {
            var root = new SceneObject(NetworkPlayer.MuzzleFlashTemplate);
            root.AddComponent<NetworkIdentity>();
            var core = Box(root.Transform, "Core", Vector3.Zero, new Vector3(0.12f, 0.12f, 0.2f), new Color(1f, 0.95f, 0.6f));
            core.Pass = RenderPass.Transparent;
            // Larger than the core on all sides and only 0.55 opaque, so the bright core shines
            // through it. Its centre is 0.05 forward, which stretches the glow along the firing
            // direction.
            var outer = Box(root.Transform, "Glow", new Vector3(0, 0, 0.05f), new Vector3(0.25f, 0.25f, 0.3f), new Color(1f, 0.6f, 0.15f, 0.55f));
            outer.Pass = RenderPass.Transparent;
            root.AddComponent<MuzzleFlashFade>();
            return root;
        });
    }

    /// <summary>
    /// The position is the box's centre in the parent's frame, and the renderer is returned so
    /// callers can tilt it or change its render pass.
    /// </summary>
    private static BoxRenderer Box(Transform parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var b = o.AddComponent<BoxRenderer>();
        b.Size = size;
        b.Color = colour;
        return b;
    }

    /// <summary>
    /// Adds an object without a renderer: only its place and name matter.
    /// </summary>
    private static void Point(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
    }
}

/// <summary>The flash shows for a tenth of a second; the object itself lives on until the server removes it.</summary>
public sealed class MuzzleFlashFade : Component
{
    /// <summary>
    /// Seconds since the first update. It is never reset, so one object gives one flash.
    /// </summary>
    private float _age;

    public override void OnUpdate()
    {
        _age += GameTime.DeltaTime;
        // Checked once per frame, so the flash ends on the first frame past the limit: with frames
        // of 0.03 seconds that is the fourth, at 0.12.
        if (_age > 0.1f)
        {
            var list = new List<Renderer>();
            // Inactive children are included so that none can show up later with its renderer
            // still visible. Only visibility is switched off; the object and its network identity
            // stay in place.
            SceneObject.GetComponentsInChildren(list, includeInactive: true);
            foreach (var r in list)
                r.Visible = false;
            // The work is done once, so the component turns itself off instead of searching the
            // children again every frame.
            Enabled = false;
        }
    }
}
