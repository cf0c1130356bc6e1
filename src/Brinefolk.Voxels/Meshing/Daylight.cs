using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Voxels.Meshing;

/// <summary>
/// Sky, sun and ambient light for a sun rotation: blue noon, orange dusk, dark blue night. Sky is the
/// colour overhead, Fog the one at the horizon (distant land fades into it); ToSun points at the sun
/// disk even when it is below the horizon, while SunDirection is where the light comes from.
/// </summary>
public readonly record struct Daylight(Color Sky, Color Fog, Vector3 SunDirection, Color Sun, Color Ambient, float DayFactor)
{
    /// <summary>Unit vector from the viewer towards the sun (the moon stands opposite).</summary>
    public Vector3 ToSun { get; init; } = Vector3.UnitY;
    /// <summary>How much the stars show: 0 by day, 1 in full night.</summary>
    public float Stars { get; init; }

    private static readonly Color NoonSky = new(0.38f, 0.62f, 0.93f);
    private static readonly Color NightSky = new(0.03f, 0.05f, 0.12f);
    private static readonly Color DuskSky = new(0.45f, 0.40f, 0.58f);
    private static readonly Color NoonHorizon = new(0.74f, 0.85f, 0.96f);
    private static readonly Color NightHorizon = new(0.06f, 0.08f, 0.17f);
    private static readonly Color DuskHorizon = new(0.98f, 0.58f, 0.32f);
    private static readonly Color NoonSun = new(1.0f, 0.96f, 0.88f);
    private static readonly Color LowSun = new(1.0f, 0.62f, 0.35f);
    private static readonly Color DayAmbient = new(0.50f, 0.54f, 0.62f);
    private static readonly Color NightAmbient = new(0.10f, 0.12f, 0.20f);

    /// <summary>The light for a sun rotation (the sun looks along its forward axis, towards the ground by day).</summary>
    public static Daylight For(Quaternion sunRotation)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, sunRotation);
        if (!float.IsFinite(dir.X + dir.Y + dir.Z) || dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        float elevation = -dir.Y;
        float day = SmoothStep(-0.12f, 0.25f, elevation);
        // Dusk glows most with the sun right at the horizon, fading above and below.
        float dusk = Math.Clamp(1f - MathF.Abs(elevation - 0.02f) / 0.22f, 0f, 1f);
        var sky = Color.Lerp(Color.Lerp(NightSky, NoonSky, day), DuskSky, dusk * 0.5f);
        // The horizon is hazier by day and glows first at dusk; distant land fades into it.
        var fog = Color.Lerp(Color.Lerp(NightHorizon, NoonHorizon, day), DuskHorizon, dusk * 0.8f);
        var sun = Color.Lerp(LowSun, NoonSun, SmoothStep(0.0f, 0.45f, elevation));
        float strength = SmoothStep(-0.05f, 0.15f, elevation);
        sun = new Color(sun.R * strength, sun.G * strength, sun.B * strength);
        var ambient = Color.Lerp(NightAmbient, DayAmbient, day);
        // By night the light comes from straight above (the moon), so faces still read.
        var lightDir = elevation > -0.05f ? dir : -Vector3.UnitY;
        float stars = 1f - SmoothStep(-0.2f, 0.02f, elevation);
        return new Daylight(sky, fog, lightDir, sun, ambient, day) { ToSun = -dir, Stars = stars };
    }

    /// <summary>Writes this light into the scene's render settings, with fog ending at <paramref name="fogEnd"/>.</summary>
    public void ApplyTo(RenderSettings settings, float fogEnd)
    {
        settings.SkyColor = Sky;
        settings.SkyDome = true;
        settings.SkyHorizonColor = Fog;
        settings.SkyToSun = ToSun;
        settings.SkyStars = Stars;
        settings.SunDirection = SunDirection;
        settings.SunColor = Sun;
        settings.Ambient = Ambient;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = Fog;
        // Half a chunk short of the drawn ring: its ragged edge is then always inside full fog.
        settings.FogEnd = MathF.Max(8f, fogEnd - 8f);
        settings.FogStart = settings.FogEnd * 0.55f;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
