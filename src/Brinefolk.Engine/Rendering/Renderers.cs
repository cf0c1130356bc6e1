using System.Numerics;

namespace Brinefolk.Engine.Rendering;

public enum RenderPass
{
    Opaque,
    /// <summary>Alpha-tested: pixels below half alpha are dropped (leaves, grass).</summary>
    Cutout,
    /// <summary>Blended, drawn after the others from far to near without writing depth.</summary>
    Transparent,
}

/// <summary>Something the desktop draws in 3D. Disabled or inactive renderers draw nothing.</summary>
public abstract class Renderer : Component
{
    internal int WorldIndex = -1;

    /// <summary>Hidden renderers keep their place (and GPU copies) but draw nothing.</summary>
    public bool Visible { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    public RenderPass Pass { get; set; } = RenderPass.Opaque;
    /// <summary>Shadow-only parts (a first-person view's own head) are not drawn.</summary>
    public bool ShadowsOnly { get; set; }

    /// <summary>Slot for the desktop's own data about this renderer (its uploaded mesh).</summary>
    public object? DeviceData { get; set; }

    public override void OnEnable() => RenderWorld.Current?.Add(this);
    public override void OnDisable() => RenderWorld.Current?.Remove(this);
    public override void OnDestroy() => RenderWorld.Current?.Release(this);
}

/// <summary>A coloured box, the building block of our characters and animals.</summary>
public sealed class BoxRenderer : Renderer
{
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Offset { get; set; }
    /// <summary>A texture registered with <see cref="Textures"/> shown on every face; 0 draws the plain colour.</summary>
    public int TextureId { get; set; }
    /// <summary>The part of the texture each face shows: x, y (from the top), width, height in 0..1 (an atlas tile).</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Local-to-world matrix of the unit box this renderer shows.</summary>
    public Matrix4x4 BoxMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;
}

/// <summary>Draws a CPU mesh; the desktop re-uploads it when <see cref="MeshData.Version"/> changes.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshData? Mesh { get; set; }
    /// <summary>A texture registered with <see cref="Textures"/>; 0 draws untextured.</summary>
    public int TextureId { get; set; }
}

/// <summary>Text that floats over an object and always faces the camera (player names).</summary>
public sealed class Label3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height in screen pixels.</summary>
    public float FontSize { get; set; } = 20f;
    public Vector3 Offset { get; set; } = new(0, 2.2f, 0);
    /// <summary>Beyond this distance from the camera the label is not shown.</summary>
    public float MaxDistance { get; set; } = 60f;
    public bool Visible { get; set; } = true;
    public Color Outline { get; set; } = new(0, 0, 0, 0.75f);

    public Vector3 WorldPosition => Transform.Position + Offset;

    public override void OnEnable() => RenderWorld.Current?.Add(this);
    public override void OnDisable() => RenderWorld.Current?.Remove(this);
    public override void OnDestroy() => RenderWorld.Current?.Remove(this);
}
