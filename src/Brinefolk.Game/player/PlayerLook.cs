using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>Keeps the name tag above a character in step with its synchronised name.</summary>
public sealed class PlayerNameLabel : Component
{
    private NetworkPlayer? _player;
    private Label3D? _label;
    private string? _shown;

    public override void OnStart()
    {
        _player = SceneObject.GetComponentInParent<NetworkPlayer>();
        _label = SceneObject.GetComponent<Label3D>();
    }

    public override void OnLateUpdate()
    {
        if (_player is null || _label is null)
            return;
        string name = _player.playerName.Value ?? "";
        if (!ReferenceEquals(name, _shown))
        {
            _shown = name;
            _label.Text = name;
        }
    }
}

/// <summary>
/// Builds characters from boxes with named bones (the same names on every peer), and adds the
/// networked parts every player character carries, in a fixed order so every peer agrees.
/// </summary>
public static class PlayerRig
{
    public const string DefaultTemplate = "PlayerController_Networked";

    /// <summary>Layer of the characters' hit zones (the world state's players layer).</summary>
    public const int HitZoneLayer = 10;

    /// <summary>Multiplier of the head zone: a hit there is a headshot.</summary>
    public const float HeadMultiplier = 2f;

    /// <summary>
    /// Hit zones (a body box from the feet to the shoulders, a head box on the head bone) and the holder
    /// in the right hand where held items appear. Zones are triggers, so the character walks through its own.
    /// </summary>
    public static void AddCombatParts(SceneObject root)
    {
        if (PlayerRig.Find(root.Transform, "HitZoneBody") is null)
            AddBodyZone(root);
        var headBone = Find(root.Transform, Content.CharacterBones.Head);
        var head = new SceneObject("HitZoneHead") { Layer = HitZoneLayer };
        head.Transform.SetParent(headBone ?? root.Transform, false);
        head.Transform.LocalPosition = headBone is null ? new Vector3(0, 1.71f, 0) : new Vector3(0, 0.19f, 0);
        var hc = head.AddComponent<BoxCollider>();
        hc.Size = new Vector3(0.44f, 0.42f, 0.44f);
        hc.IsTrigger = true;
        head.AddComponent<NetworkDamageTaker>().damageMultiplier = HeadMultiplier;

        if (Find(root.Transform, Content.CharacterBones.RightHand) is { } hand)
        {
            var holder = new SceneObject(HandHolderName);
            holder.Transform.SetParent(hand, false);
            holder.Transform.LocalPosition = new Vector3(0, -0.08f, 0);
        }
    }

    public const string HandHolderName = "HandItem";

    // The body comes before the figure's bones, so it is the zone a blast finds first.
    private static void AddBodyZone(SceneObject root)
    {
        var body = new SceneObject("HitZoneBody") { Layer = HitZoneLayer };
        body.Transform.SetParent(root.Transform, false);
        var bc = body.AddComponent<BoxCollider>();
        bc.Center = new Vector3(0, 0.72f, 0);
        bc.Size = new Vector3(0.66f, 1.44f, 0.44f);
        bc.IsTrigger = true;
        body.AddComponent<NetworkDamageTaker>().damageMultiplier = 1f;
    }

    public static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
            return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } f)
                return f;
        return null;
    }

    /// <summary>Adds the networked player parts and the name tag to a character root.</summary>
    public static NetworkPlayer AddNetworkParts(SceneObject root)
    {
        if (root.GetComponent<NetworkIdentity>() is null)
            root.AddComponent<NetworkIdentity>();
        var player = root.GetComponent<NetworkPlayer>() ?? root.AddComponent<NetworkPlayer>();
        // Poses travel the way every networked object's do; the server holds the owner's to what it can do.
        if (root.GetComponent<PlayerNetworkTransform>() is null)
            root.AddComponent<PlayerNetworkTransform>();
        if (Find(root.Transform, "HitZoneBody") is null)
            AddBodyZone(root);
        var tag = new SceneObject("NameTag");
        tag.Transform.SetParent(root.Transform, false);
        var label = tag.AddComponent<Label3D>();
        label.Offset = new Vector3(0, 2.25f, 0);
        label.FontSize = 20f;
        label.MaxDistance = 60f;
        tag.AddComponent<PlayerNameLabel>();
        return player;
    }

    /// <summary>Registers the plain player character used when no character was chosen.</summary>
    public static void RegisterDefaultTemplate()
    {
        Templates.Register(DefaultTemplate, () =>
        {
            var root = new SceneObject(DefaultTemplate);
            var player = AddNetworkParts(root);
            // A plain sailor on the same animated figure as the chosen characters.
            Content.Characters.BuildFigure(root, Content.Characters.PlainLook, player.HideFromOwnCamera);
            AddCombatParts(root);
            Content.Characters.AddAnimator(root);
            root.AddComponent<NetworkAnimator>().clientAuthority = true;
            return root;
        });
    }
}
