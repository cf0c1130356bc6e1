using System.Numerics;

namespace Brinefolk.Engine.Rendering;

public enum FogMode
{
    /// <summary>Fog from <c>FogStart</c> (none) to <c>FogEnd</c> (full).</summary>
    Linear,
    /// <summary>exp(-(density * distance)^2).</summary>
    ExponentialSquared,
}

/// <summary>Scene-wide lighting and fog; one per context, in its services.</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
    /// <summary>The direction sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color SkyColor { get; set; } = new(0.53f, 0.74f, 0.92f);

    /// <summary>Draw a sky (gradient from <see cref="SkyHorizonColor"/> up to <see cref="SkyColor"/>, sun, moon, stars, clouds) instead of a flat clear.</summary>
    public bool SkyDome { get; set; }
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.83f, 0.93f);
    /// <summary>Unit vector towards the sun disk (may point below the horizon); the moon stands opposite.</summary>
    public Vector3 SkyToSun { get; set; } = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));
    /// <summary>How much the stars show, 0 (day) to 1 (night).</summary>
    public float SkyStars { get; set; }

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.62f, 0.74f, 0.86f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 120f;

    /// <summary>
    /// How far the world is drawn, in streamed chunks, as the player's graphics choice asks; the voxel
    /// views follow it live and set the fog to match. 0 leaves it to each scene.
    /// </summary>
    public int ViewDistance { get; set; }

    /// <summary>Lowest and highest render scales; anything outside is brought inside, unreadable values mean 1.</summary>
    public const float MinRenderScale = 0.25f, MaxRenderScale = 2f;

    private float _renderScale = 1f;

    /// <summary>
    /// The 3D scene's resolution as a share of the window's (the picture is stretched to fit; the
    /// interface is always drawn at the window's own size). Slower machines run at less than 1.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, MaxRenderScale) : 1f;
    }

    /// <summary>The size the 3D scene is drawn at for a window of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, MinRenderScale, MaxRenderScale) : 1f;
        return
            (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>The settings of the current context, created on first use.</summary>
    public static RenderSettings Current => For(GameContext.Current ?? throw new InvalidOperationException("no game context is running"));

    public static RenderSettings For(GameContext context)
    {
        if (context.Services.TryGet<RenderSettings>(out var s) && s is not null) return s;
        s = new RenderSettings();
        context.Services.Set(s);
        return s;
    }
}
