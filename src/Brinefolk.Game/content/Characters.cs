/*
 * Defines the selectable characters as data and builds their box figures in code. Each entry in
 * the table pairs gameplay numbers with a look; Register wraps it in a factory that makes a
 * networked player, while BuildDisplay makes the same figure without network parts. Both routes go
 * through BuildFigure, which creates a hierarchy of empty bones and hangs coloured boxes on them,
 * and then AddAnimator, which links body parts to those bones. Offsets are relative to the parent
 * bone, so moving one bone shifts everything below it.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;

namespace Brinefolk.Game.Content;

/// <summary>What sets one selectable character apart: its look and its figures.</summary>
public sealed record CharacterDef(
    string Template, string DisplayName, bool Navy,
    float WalkSpeed, float RunSpeed, int MaxHealth, float MeleeRange, int MeleeBluntDamage,
    CharacterLook Look);

/// <summary>Colours and headgear of a box-built figure.</summary>
public sealed record CharacterLook(
    Color Skin, Color Coat, Color Shirt, Color Trousers, Color Boots, Color HatColour, HatKind Headgear, Color Trim,
    bool LongCoat = false, bool Beard = false, Color? BeardColour = null, bool EyePatch = false, bool CrossBelts = false,
    bool Stripes = false);

/// <summary>
/// Selects the branch in Hat. Cap has no case of its own there and is drawn by the default branch.
/// </summary>
public enum HatKind { Bicorne, Shako, Tricorn, Bandana, Cap }

/// <summary>
/// The selectable characters: two of the navy, three pirates. Each is a player template (with the
/// networked parts) and the same figure without them for the menu's line-up. Bones carry fixed names
/// so every peer and the menu animate the same parts.
/// </summary>
public static class Characters
{
    /// <summary>
    /// These colours have to stay above All and PlainLook: static fields are initialised in textual
    /// order, so a look built before its colours would pick up default values.
    /// </summary>
    private static readonly Color Skin1 = new(0.93f, 0.76f, 0.62f);
    private static readonly Color Skin2 = new(0.78f, 0.58f, 0.42f);
    private static readonly Color Skin3 = new(0.55f, 0.38f, 0.26f);
    private static readonly Color Navy = new(0.10f, 0.16f, 0.38f);
    private static readonly Color Gold = new(0.95f, 0.76f, 0.25f);
    private static readonly Color White = new(0.92f, 0.92f, 0.88f);
    private static readonly Color Black = new(0.08f, 0.08f, 0.1f);
    private static readonly Color Leather = new(0.30f, 0.19f, 0.10f);

    /// <summary>
    /// The position in this list is the character index, so reordering it changes which template an
    /// index selects. The numbers after the navy flag are walk speed, run speed, health, melee
    /// range and blunt melee damage; the Navy Captain walks at 4.5, runs at 7.5 and has 120 health.
    /// </summary>
    public static readonly IReadOnlyList<CharacterDef> All =
    [
        new("Character_NavyCaptain", "Navy Captain", true, 4.5f, 7.5f, 120, 3.5f, 22,
            new CharacterLook(Skin1, Navy, White, White, Black, Black, HatKind.Bicorne, Gold, LongCoat: true)),
        new("Character_NavyMarine", "Navy Marine", true, 4.2f, 7f, 140, 4f, 18,
            new CharacterLook(Skin2, new Color(0.16f, 0.24f, 0.52f), White, new Color(0.85f, 0.85f, 0.8f), Black, Black, HatKind.Shako, White, CrossBelts: true)),
        new("Character_PirateCaptain", "Pirate Captain", false, 4f, 7.8f, 110, 4.5f, 26,
            new CharacterLook(Skin1, new Color(0.58f, 0.10f, 0.10f), new Color(0.90f, 0.86f, 0.74f), new Color(0.18f, 0.14f, 0.12f), Leather, Black, HatKind.Tricorn, Gold,
                LongCoat: true, Beard: true, BeardColour: new Color(0.12f, 0.08f, 0.06f), EyePatch: true)),
        new("Character_PirateGunner", "Pirate Gunner", false, 3.8f, 6.8f, 150, 3.5f, 30,
            new CharacterLook(Skin3, new Color(0.86f, 0.86f, 0.82f), new Color(0.86f, 0.86f, 0.82f), new Color(0.35f, 0.28f, 0.18f), Leather, new Color(0.75f, 0.12f, 0.12f), HatKind.Bandana, new Color(0.12f, 0.18f, 0.45f),
                Stripes: true, Beard: true, BeardColour: new Color(0.45f, 0.30f, 0.16f))),
        new("Character_PirateDeckhand", "Pirate Deckhand", false, 5f, 8.5f, 90, 3f, 16,
            new CharacterLook(Skin2, new Color(0.32f, 0.46f, 0.30f), new Color(0.32f, 0.46f, 0.30f), new Color(0.52f, 0.40f, 0.24f), Leather, new Color(0.20f, 0.35f, 0.65f), HatKind.Cap, Gold)),
    ];

    /// <summary>The plain sailor of the fallback player template (no character chosen).</summary>
    public static readonly CharacterLook PlainLook = new(Skin1, new Color(0.16f, 0.27f, 0.52f), new Color(0.85f, 0.85f, 0.8f),
        new Color(0.2f, 0.2f, 0.26f), new Color(0.25f, 0.17f, 0.1f), new Color(0.12f, 0.14f, 0.22f), HatKind.Cap, White);

    /// <summary>Template names in character-index order (the network manager's player templates).</summary>
    public static string[] TemplateNames()
    {
        // A new array on each call, so a caller may change it without touching the list.
        var names = new string[All.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = All[i].Template;
        return names;
    }

    /// <summary>Registers every character as a player template.</summary>
    public static void Register()
    {
        foreach (var def in All)
        {
            // The factory runs later, whenever a player is wanted, and holds on to this one
            // definition. It builds a fresh object tree each time it is called.
            var d = def;
            Templates.Register(d.Template, () => BuildPlayer(d));
        }
    }

    private static SceneObject BuildPlayer(CharacterDef d)
    {
        var root = new SceneObject(d.Template);
        // Comes first because the player component it returns receives the stats below and
        // supplies the callback that BuildFigure uses for the head parts.
        var player = PlayerRig.AddNetworkParts(root);
        player.walkSpeed = d.WalkSpeed;
        player.runSpeed = d.RunSpeed;
        player.maxHealth = d.MaxHealth;
        // Current health is set along with the maximum so the character starts full, for example
        // 150 of 150 for the gunner.
        player.health.Value = d.MaxHealth;
        player.meleeRange = d.MeleeRange;
        player.meleeBluntDamage = d.MeleeBluntDamage;
        var info = root.AddComponent<CharacterInfo>();
        info.displayName = d.DisplayName;
        info.navy = d.Navy;
        BuildFigure(root, d.Look, player.HideFromOwnCamera);
        PlayerRig.AddCombatParts(root);
        AddAnimator(root);
        // The owner drives its own figure; the others see it through this.
        root.AddComponent<NetworkAnimator>().clientAuthority = true;
        return root;
    }

    /// <summary>The figure alone (no networked parts), for the menu's line-up.</summary>
    public static SceneObject BuildDisplay(CharacterDef d, Transform? parent)
    {
        var root = new SceneObject(d.DisplayName);
        // Without a parent the figure stays at the top level and the caller places it.
        if (parent != null)
            root.Transform.SetParent(parent, false);
        // No callback is passed: there is no owner's camera here, so the head, beard and hat are
        // left as built.
        BuildFigure(root, d.Look, null);
        AddAnimator(root);
        return root;
    }

    /// <summary>
    /// A figure about 1.9 high with its feet at the root, on the twenty bones of <see cref="CharacterBones"/>:
    /// legs bend at hip, knee and ankle, arms at clavicle, shoulder, elbow and wrist, the body at the waist,
    /// chest and neck. Boxes hang from the bones so a turned bone carries its part.
    /// </summary>
    public static void BuildFigure(SceneObject root, CharacterLook c, Action<Renderer>? hideFromOwnCamera)
    {
        // The bone offsets add up down the chain. From the pelvis, the spine is 0.04 up, the chest
        // another 0.14, the neck 0.32 and the head 0.10, so the head bone sits 0.60 above the
        // pelvis. The pelvis itself is placed by HipHeight alone.
        var body = Bone(root.Transform, CharacterBones.Root, Vector3.Zero);
        var pelvis = Bone(body, CharacterBones.Pelvis, new Vector3(0, CharacterBones.HipHeight, 0));
        Box(pelvis, "Belt", new Vector3(0, -0.04f, 0), new Vector3(0.60f, 0.08f, 0.36f), Leather);
        // The belt's front face is at 0.18 and the buckle reaches 0.195, so it stands out instead
        // of sharing the same plane.
        Box(pelvis, "Buckle", new Vector3(0, -0.04f, 0.185f), new Vector3(0.10f, 0.07f, 0.02f), Gold);
        Box(pelvis, "Hips", new Vector3(0, -0.12f, 0), new Vector3(0.54f, 0.12f, 0.30f), c.Trousers);

        // Legs: thigh from the hip, shin from the knee, boot from the ankle.
        foreach (var (side, x) in new[] { ("L", -0.14f), ("R", 0.14f) })
        {
            var thigh = Bone(pelvis, "Biped " + side + " Thigh", new Vector3(x, -0.04f, 0));
            // The box is longer than the bone's reach: it spans 0.02 above the hip to 0.44 below,
            // while the knee is at 0.42. That overlap with the shin keeps the joint closed when
            // the knee bends.
            Box(thigh, "Biped " + side + " Leg", new Vector3(0, -0.21f, 0), new Vector3(0.24f, 0.46f, 0.28f), c.Trousers);
            var calf = Bone(thigh, "Biped " + side + " Calf", new Vector3(0, -0.42f, 0));
            Box(calf, side + " Shin", new Vector3(0, -0.17f, 0), new Vector3(0.22f, 0.36f, 0.26f), c.Trousers);
            Box(calf, side + " BootTop", new Vector3(0, -0.30f, 0), new Vector3(0.25f, 0.14f, 0.29f), c.Boots);
            var foot = Bone(calf, "Biped " + side + " Foot", new Vector3(0, -0.38f, 0));
            // Pelvis to ankle is 0.04 + 0.42 + 0.38 = 0.84, and the boot's underside is 0.08
            // lower, so the sole lies 0.92 below the pelvis bone. Change a leg length and
            // HipHeight has to change with it, or the feet leave the root's level.
            Box(foot, side + " Boot", new Vector3(0, -0.02f, 0.05f), new Vector3(0.27f, 0.12f, 0.38f), c.Boots);
        }

        var spine = Bone(pelvis, CharacterBones.Spine, new Vector3(0, 0.04f, 0));
        // The tails hang from the spine, below the chest bone, so they follow the waist but stay
        // put when only the chest turns.
        if (c.LongCoat)
            Box(spine, "CoatTails", new Vector3(0, -0.22f, -0.06f), new Vector3(0.60f, 0.34f, 0.24f), c.Coat);
        var chest = Bone(spine, CharacterBones.Chest, new Vector3(0, 0.14f, 0));

        // Body and coat, around the chest bone (1.10 over the feet).
        Box(chest, "Torso", new Vector3(0, 0.06f, 0), new Vector3(0.58f, 0.64f, 0.34f), c.Shirt);
        // Wider than the torso but set back: its front face is at 0.14 while the torso's is at
        // 0.17. The coat colour therefore shows at the sides and back, and the shirt colour in
        // front.
        Box(chest, "Coat", new Vector3(0, 0.06f, -0.02f), new Vector3(0.62f, 0.66f, 0.32f), c.Coat);
        // Open front shows the shirt, with trim down both edges.
        Box(chest, "ShirtFront", new Vector3(0, 0.08f, 0.165f), new Vector3(0.22f, 0.58f, 0.02f), c.Shirt);
        Box(chest, "TrimL", new Vector3(-0.12f, 0.06f, 0.166f), new Vector3(0.035f, 0.62f, 0.02f), c.Trim);
        Box(chest, "TrimR", new Vector3(0.12f, 0.06f, 0.166f), new Vector3(0.035f, 0.62f, 0.02f), c.Trim);
        if (c.CrossBelts)
        {
            var a = Box(chest, "CrossBeltA", new Vector3(0, 0.06f, 0.175f), new Vector3(0.06f, 0.78f, 0.02f), White);
            a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
            // Lies 0.003 in front of the first belt so that the two do not flicker where they
            // cross. The opposite angles, 0.6 radians or about 34 degrees either way, form the X.
            var b = Box(chest, "CrossBeltB", new Vector3(0, 0.06f, 0.178f), new Vector3(0.06f, 0.78f, 0.02f), White);
            b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f);
        }
        if (c.Stripes)
        {
            var stripe = new Color(0.12f, 0.18f, 0.45f);
            // Four bands at heights -0.12, 0.01, 0.14 and 0.27 around the chest bone. They are
            // 0.36 deep against the torso's 0.34, so they stand 0.01 out of its front.
            for (int i = 0; i < 4; i++)
                Box(chest, "Stripe" + i, new Vector3(0, -0.12f + i * 0.13f, 0), new Vector3(0.60f, 0.05f, 0.36f), stripe);
        }

        // Arms: clavicle (with the epaulette), upper arm from the shoulder, forearm from the elbow, hand.
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            // The sign mirrors the sideways offsets, with left on negative x. The clavicle's 0.20
            // and the upper arm's 0.19 put the shoulder joint 0.39 from the middle, just clear of
            // the coat's side at 0.31 once half the sleeve's width is taken off.
            var clavicle = Bone(chest, "Biped " + side + " Clavicle", new Vector3(sign * 0.20f, 0.32f, 0));
            Box(clavicle, "Shoulder" + side, new Vector3(sign * 0.11f, 0.04f, 0), new Vector3(0.16f, 0.06f, 0.26f), c.Trim);
            var arm = Bone(clavicle, "Biped " + side + " UpperArm", new Vector3(sign * 0.19f, 0.02f, 0));
            Box(arm, "Biped " + side + " Arm", new Vector3(0, -0.15f, 0), new Vector3(0.18f, 0.32f, 0.22f), c.Coat);
            var fore = Bone(arm, "Biped " + side + " Forearm", new Vector3(0, -0.30f, 0));
            Box(fore, side + " Sleeve", new Vector3(0, -0.11f, 0), new Vector3(0.17f, 0.24f, 0.21f), c.Coat);
            Box(fore, "Cuff" + side, new Vector3(0, -0.24f, 0), new Vector3(0.20f, 0.07f, 0.24f), c.Trim);
            // CharacterShowcase reaches this bone by its full path to hang props on it. Renaming
            // it, or any bone above it, makes that lookup fail and the props disappear.
            var hand = Bone(fore, "Biped " + side + " Hand", new Vector3(0, -0.30f, 0));
            Box(hand, side + " Palm", new Vector3(0, -0.04f, 0), new Vector3(0.15f, 0.14f, 0.17f), c.Skin);
        }

        // Head and face; the head bone sits 1.52 over the feet.
        var neck = Bone(chest, CharacterBones.Neck, new Vector3(0, 0.32f, 0));
        var headBone = Bone(neck, CharacterBones.Head, new Vector3(0, 0.10f, 0));
        // The box rests on the head bone, from 0 to 0.38 above it, which puts the crown at 1.90
        // when the bone is at 1.52. The hat offsets below are measured from the same bone.
        var head = Box(headBone, "Head", new Vector3(0, 0.19f, 0), new Vector3(0.38f, 0.38f, 0.38f), c.Skin);
        // The callback receives the head box, the beard and the hat parts; the other face details
        // are not passed to it.
        hideFromOwnCamera?.Invoke(head);
        // The head's front face is at 0.19 and the eye reaches 0.196, so it shows as a thin raised
        // plate.
        Box(headBone, "EyeL", new Vector3(-0.085f, 0.23f, 0.191f), new Vector3(0.06f, 0.06f, 0.01f), Black);
        if (c.EyePatch)
        {
            // Takes the place of the right eye. Its front, at 0.198, is a little ahead of the
            // strap's 0.196, so the patch covers the strap where they meet.
            Box(headBone, "EyePatch", new Vector3(0.085f, 0.23f, 0.192f), new Vector3(0.10f, 0.09f, 0.012f), Black);
            var strap = Box(headBone, "PatchStrap", new Vector3(0, 0.27f, 0.191f), new Vector3(0.40f, 0.025f, 0.01f), Black);
            strap.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);
        }
        else
        {
            Box(headBone, "EyeR", new Vector3(0.085f, 0.23f, 0.191f), new Vector3(0.06f, 0.06f, 0.01f), Black);
        }
        Box(headBone, "Nose", new Vector3(0, 0.17f, 0.2f), new Vector3(0.06f, 0.08f, 0.05f), Darker(c.Skin, 0.9f));
        // A beard replaces the mouth, and falls back to black when the look names no beard colour.
        if (c.Beard)
            hideFromOwnCamera?.Invoke(Box(headBone, "Beard", new Vector3(0, 0.05f, 0.17f), new Vector3(0.36f, 0.16f, 0.08f), c.BeardColour ?? Black));
        else
            Box(headBone, "Mouth", new Vector3(0, 0.09f, 0.191f), new Vector3(0.12f, 0.025f, 0.01f), Darker(c.Skin, 0.6f));

        foreach (var r in Hat(headBone, c))
            hideFromOwnCamera?.Invoke(r);

        // The hat, coat and boots bought in the shop.
        root.AddComponent<SkinCheck>();
    }

    /// <summary>Puts the characters' animator on a figure's root.</summary>
    public static Animator AddAnimator(SceneObject root)
    {
        // Body parts are mapped to bones by name, so the figure has to carry the bone names listed
        // in CharacterBones. The callers here build the figure first and add the animator
        // afterwards.
        var animator = root.AddComponent<Animator>();
        animator.Controller = CharacterClips.Controller;
        foreach (var (part, bone) in CharacterBones.BodyParts)
            animator.MapBodyPart(part, bone);
        return animator;
    }

    /// <summary>
    /// Returns the renderers it made so that BuildFigure can pass them to the camera callback; a
    /// new part must be added to the list or it will miss that. The main box of each style is named
    /// "Hat", whatever its shape.
    /// </summary>
    private static List<Renderer> Hat(Transform head, CharacterLook c)
    {
        var parts = new List<Renderer>();
        switch (c.Headgear)
        {
            case HatKind.Bicorne:
                // Spans 0.37 to 0.53 above the head bone, dipping 0.01 into the head so no gap
                // shows beneath the brim.
                parts.Add(Box(head, "Hat", new Vector3(0, 0.45f, 0), new Vector3(0.62f, 0.16f, 0.22f), c.HatColour));
                parts.Add(Box(head, "HatCrown", new Vector3(0, 0.55f, 0), new Vector3(0.40f, 0.10f, 0.14f), c.HatColour));
                parts.Add(Box(head, "HatBand", new Vector3(0, 0.45f, 0.115f), new Vector3(0.60f, 0.03f, 0.01f), c.Trim));
                break;
            case HatKind.Shako:
                parts.Add(Box(head, "Hat", new Vector3(0, 0.52f, 0), new Vector3(0.36f, 0.30f, 0.36f), c.HatColour));
                parts.Add(Box(head, "HatPeak", new Vector3(0, 0.39f, 0.21f), new Vector3(0.36f, 0.03f, 0.10f), c.HatColour));
                parts.Add(Box(head, "HatPlate", new Vector3(0, 0.52f, 0.185f), new Vector3(0.12f, 0.12f, 0.01f), Gold));
                // The hat's top is at 0.67 and the plume starts at 0.65, so it looks planted in
                // the hat.
                parts.Add(Box(head, "Plume", new Vector3(0, 0.72f, 0.1f), new Vector3(0.06f, 0.14f, 0.06f), White));
                break;
            case HatKind.Tricorn:
                parts.Add(Box(head, "Hat", new Vector3(0, 0.43f, 0), new Vector3(0.56f, 0.08f, 0.56f), c.HatColour));
                parts.Add(Box(head, "HatCrown", new Vector3(0, 0.52f, 0), new Vector3(0.36f, 0.14f, 0.36f), c.HatColour));
                // Runs along the front edge of the brim only: the brim ends at 0.28 and the trim
                // fills the last 0.02 of it.
                parts.Add(Box(head, "HatTrim", new Vector3(0, 0.475f, 0.27f), new Vector3(0.50f, 0.03f, 0.02f), c.Trim));
                parts.Add(Box(head, "Skull", new Vector3(0, 0.53f, 0.185f), new Vector3(0.08f, 0.08f, 0.01f), White));
                break;
            case HatKind.Bandana:
                parts.Add(Box(head, "Hat", new Vector3(0, 0.39f, 0), new Vector3(0.40f, 0.10f, 0.40f), c.HatColour));
                parts.Add(Box(head, "BandanaKnot", new Vector3(0.05f, 0.33f, -0.22f), new Vector3(0.10f, 0.08f, 0.06f), c.HatColour));
                parts.Add(Box(head, "BandanaTail", new Vector3(0.08f, 0.23f, -0.22f), new Vector3(0.06f, 0.14f, 0.03f), c.HatColour));
                break;
            // Draws the cap, and would also catch a kind added to the enum without a case here.
            default:
                parts.Add(Box(head, "Hat", new Vector3(0, 0.40f, 0), new Vector3(0.40f, 0.08f, 0.40f), c.HatColour));
                parts.Add(Box(head, "HatBobble", new Vector3(0, 0.48f, 0), new Vector3(0.10f, 0.08f, 0.10f), c.Trim));
                break;
        }
        return parts;
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha. A factor of 0.6 turns a red of 0.93 into
    /// 0.558; nothing is clamped here, so the factor should lie between 0 and 1.
    /// </summary>
    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>
    /// A bone is an empty object with no renderer; its transform is returned so the next bone or
    /// box can hang from it. The offset is in the parent's frame.
    /// </summary>
    private static Transform Bone(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    /// <summary>
    /// The position is the box's centre in the parent bone's frame, so a part hanging below a joint
    /// needs a negative y of about half its height. The renderer is returned for callers that go on
    /// to rotate or hide it.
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
}
