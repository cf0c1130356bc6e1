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

/// <summary>Colours of a box-built figure.</summary>
public readonly record struct CharacterColours(Color Skin, Color Shirt, Color Trousers, Color Hat, Color Boots);

/// <summary>
/// Builds characters from boxes with named bones (the same names on every peer), and adds the
/// networked parts every player character carries, in a fixed order so every peer agrees.
/// </summary>
public static class PlayerRig
{
    public const string DefaultTemplate = "PlayerController_Networked";

    /// <summary>Adds the networked player parts and the name tag to a character root.</summary>
    public static NetworkPlayer AddNetworkParts(SceneObject root)
    {
        if (root.GetComponent<NetworkIdentity>() is null)
            root.AddComponent<NetworkIdentity>();
        var player = root.GetComponent<NetworkPlayer>() ?? root.AddComponent<NetworkPlayer>();
        // Poses travel the way every networked object's do; the server holds the owner's to what it can do.
        if (root.GetComponent<PlayerNetworkTransform>() is null)
            root.AddComponent<PlayerNetworkTransform>();
        var tag = new SceneObject("NameTag");
        tag.Transform.SetParent(root.Transform, false);
        var label = tag.AddComponent<Label3D>();
        label.Offset = new Vector3(0, 2.25f, 0);
        label.FontSize = 20f;
        label.MaxDistance = 60f;
        tag.AddComponent<PlayerNameLabel>();
        return player;
    }

    /// <summary>A box figure about 1.8 high with its feet at the root.</summary>
    public static void BuildBody(SceneObject root, CharacterColours c, NetworkPlayer? player = null)
    {
        Part(root, "Biped L Leg", new Vector3(-0.14f, 0.42f, 0), new Vector3(0.24f, 0.84f, 0.28f), c.Trousers);
        Part(root, "Biped R Leg", new Vector3(0.14f, 0.42f, 0), new Vector3(0.24f, 0.84f, 0.28f), c.Trousers);
        Part(root, "Biped L Foot", new Vector3(-0.14f, 0.05f, 0.04f), new Vector3(0.26f, 0.1f, 0.36f), c.Boots);
        Part(root, "Biped R Foot", new Vector3(0.14f, 0.05f, 0.04f), new Vector3(0.26f, 0.1f, 0.36f), c.Boots);
        Part(root, "Biped Spine1", new Vector3(0, 1.15f, 0), new Vector3(0.56f, 0.64f, 0.32f), c.Shirt);
        Part(root, "Biped L Arm", new Vector3(-0.38f, 1.12f, 0), new Vector3(0.18f, 0.62f, 0.2f), c.Shirt);
        Part(root, "Biped R Hand", new Vector3(0.38f, 1.12f, 0), new Vector3(0.18f, 0.62f, 0.2f), c.Shirt);
        var head = Part(root, "Head", new Vector3(0, 1.62f, 0), new Vector3(0.36f, 0.36f, 0.36f), c.Skin);
        var hat = Part(root, "Hat", new Vector3(0, 1.86f, 0), new Vector3(0.44f, 0.12f, 0.44f), c.Hat);
        // Eyes give the figure a front.
        Part(root, "EyeL", new Vector3(-0.08f, 1.66f, 0.181f), new Vector3(0.06f, 0.06f, 0.01f), new Color(0.08f, 0.08f, 0.1f));
        Part(root, "EyeR", new Vector3(0.08f, 1.66f, 0.181f), new Vector3(0.06f, 0.06f, 0.01f), new Color(0.08f, 0.08f, 0.1f));
        if (player != null)
        {
            player.HideFromOwnCamera(head);
            player.HideFromOwnCamera(hat);
        }
    }

    private static BoxRenderer Part(SceneObject root, string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = at;
        var b = o.AddComponent<BoxRenderer>();
        b.Size = size;
        b.Color = colour;
        return b;
    }

    /// <summary>Registers the plain player character used when no character was chosen.</summary>
    public static void RegisterDefaultTemplate()
    {
        Templates.Register(DefaultTemplate, () =>
        {
            var root = new SceneObject(DefaultTemplate);
            var player = AddNetworkParts(root);
            BuildBody(root, new CharacterColours(
                new Color(0.93f, 0.76f, 0.62f), new Color(0.16f, 0.27f, 0.52f), new Color(0.2f, 0.2f, 0.26f),
                new Color(0.12f, 0.14f, 0.22f), new Color(0.25f, 0.17f, 0.1f)), player);
            return root;
        });
    }
}
