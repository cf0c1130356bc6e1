using System.Numerics;

namespace Brinefolk.Engine.Rendering;

public enum CameraClear
{
    /// <summary>Clear to the scene's sky colour.</summary>
    Sky,
    SolidColor,
    /// <summary>Keep what earlier cameras drew; clear only depth.</summary>
    DepthOnly,
}

public enum CameraFog
{
    /// <summary>Use the scene's fog settings.</summary>
    Scene,
    Off,
    /// <summary>Use this camera's own fog values.</summary>
    Own,
}

/// <summary>A view into the scene: looks along its transform's forward (+Z).</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in ascending depth; the higher one ends on top.</summary>
    public float Depth { get; set; }
    /// <summary>Bit per layer of scene objects this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Normalised viewport: x, y from the top-left corner, width, height.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    public CameraFog Fog { get; set; } = CameraFog.Scene;
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.62f, 0.74f, 0.86f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 120f;

    /// <summary>The camera on the object tagged "MainCamera", else the first enabled camera; null if none.</summary>
    public static Camera? Main
    {
        get
        {
            if (GameContext.Current is not { } ctx) return null;
            var cams = RenderWorld.For(ctx).Cameras;
            Camera? first = null;
            foreach (var c in cams)
            {
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public override void OnEnable() => RenderWorld.Current?.Add(this);
    public override void OnDisable() => RenderWorld.Current?.Remove(this);
    public override void OnDestroy() => RenderWorld.Current?.Remove(this);

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 ? (CullingMask & (1 << layer)) != 0 : true;
}
