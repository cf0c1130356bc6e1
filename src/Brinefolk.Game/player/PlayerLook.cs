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

    /// <summary>Registers the plain player character used when no character was chosen.</summary>
    public static void RegisterDefaultTemplate()
    {
        Templates.Register(DefaultTemplate, () =>
        {
            var root = new SceneObject(DefaultTemplate);
            var player = AddNetworkParts(root);
            // A plain sailor on the same animated figure as the chosen characters.
            Content.Characters.BuildFigure(root, Content.Characters.PlainLook, player.HideFromOwnCamera);
            Content.Characters.AddAnimator(root);
            root.AddComponent<NetworkAnimator>().clientAuthority = true;
            return root;
        });
    }
}
