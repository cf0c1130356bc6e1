using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Raylib_cs;
using EngineColor = Brinefolk.Engine.Color;

namespace Brinefolk.Desktop.Rendering;

/// <summary>
/// The sky of scenes that ask for one (<see cref="RenderSettings.SkyDome"/>): a dome shading from the
/// horizon colour up to the sky colour with a glow round the sun, stars by night, the sun disk, the
/// moon opposite it, and a drifting cloud layer tinted by the light of the hour. It is drawn once the
/// opaque world is in the depth buffer, at the far end of depth, so only pixels where sky shows are
/// shaded (on a software rasteriser the sky would otherwise cost a full screen of fill).
/// </summary>
public sealed unsafe class SkyRenderer : IRenderHook, IDisposable
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            // Pinned to the far end of depth: behind everything drawn, in front of nothing.
            p.z = p.w * 0.999999;
            gl_Position = p;
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const int Segments = 32;
    // Ring elevations (radians): a skirt below the horizon, a dense band above it where the colour turns.
    private static readonly float[] Rings = [-0.5f, -0.12f, 0f, 0.04f, 0.1f, 0.18f, 0.3f, 0.45f, 0.65f, 0.9f, 1.2f, MathF.PI / 2];
    private const float Radius = 50f;
    private const float CloudHeight = 135f, CloudReach = 520f, CloudTile = 300f;
    private const int CloudCells = 16;

    private readonly GameContext _context;
    private readonly Shader _shader;
    private readonly bool _valid;
    private readonly Texture2D _sun, _moon, _cloud;
    private readonly (Vector3 Dir, float Size, float Bright)[] _stars;
    private readonly Vector3[] _ringDirs = new Vector3[Rings.Length * (Segments + 1)];
    private readonly RlColorBytes[] _ringColours = new RlColorBytes[Rings.Length * (Segments + 1)];

    private readonly record struct RlColorBytes(byte R, byte G, byte B, byte A);

    public SkyRenderer(GameContext context, Action<string> warn)
    {
        _context = context;
        _shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        _valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_valid) warn("sky: the sky shader did not compile; the sky is a plain colour");
        _sun = Upload(SkyTextures.Sun(64), 64, 64, TextureWrap.Clamp);
        _moon = Upload(SkyTextures.Moon(64), 64, 64, TextureWrap.Clamp);
        _cloud = Upload(SkyTextures.Clouds(128, 20_240_611), 128, 128, TextureWrap.Repeat);
        var rng = new Random(7_113);
        _stars = new (Vector3, float, float)[420];
        for (int i = 0; i < _stars.Length; i++)
        {
            Vector3 d;
            do d = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle(), rng.NextSingle() * 2 - 1);
            while (d.LengthSquared() is > 1f or < 0.05f || d.Y < 0.06f);
            float size = 0.05f + 0.1f * rng.NextSingle() * rng.NextSingle();
            _stars[i] = (Vector3.Normalize(d), size, 0.35f + 0.65f * rng.NextSingle());
        }
        for (int r = 0; r < Rings.Length; r++)
            for (int s = 0; s <= Segments; s++)
            {
                float a = s * MathF.Tau / Segments, e = Rings[r];
                _ringDirs[r * (Segments + 1) + s] = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
            }
    }

    /// <summary>Draws the sky made this frame (0 when the scene has none).</summary>
    public int DrawCalls { get; private set; }
    private long _frame = -1;

    private static Texture2D Upload(byte[] rgba, int w, int h, TextureWrap wrap)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            if (tex.Id == 0) return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, wrap);
            return tex;
        }
    }

    public void Draw(in RenderView view, RenderPass pass)
    {
        if (GameTime.FrameCount != _frame)
        {
            _frame = GameTime.FrameCount;
            DrawCalls = 0;
        }
        // After the opaque pass: the depth buffer tells where the world already covers the sky.
        if (pass != RenderPass.Cutout || !_valid) return;
        var s = RenderSettings.For(_context);
        if (!s.SkyDome || view.Camera.Clear != CameraClear.Sky) return;

        var cam = GlSpace.Point(view.EngineCameraPosition);
        var toSun = s.SkyToSun;
        toSun = toSun.LengthSquared() > 1e-8f && float.IsFinite(toSun.X + toSun.Y + toSun.Z) ? Vector3.Normalize(GlSpace.Direction(toSun)) : Vector3.UnitY;
        float stars = Math.Clamp(s.SkyStars, 0f, 1f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);

        Dome(cam, toSun, s);
        if (stars > 0.01f) Stars(cam, stars);
        Sun(cam, toSun, s);
        Moon(cam, -toSun, stars);
        Clouds(cam, s);

        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Dome(Vector3 cam, Vector3 toSun, RenderSettings s)
    {
        var zenith = Vec(s.SkyColor);
        var horizon = Vec(s.SkyHorizonColor);
        var sunCol = Vec(s.SunColor);
        float low = 1f - Math.Clamp(toSun.Y * 3f, 0f, 1f);
        for (int i = 0; i < _ringDirs.Length; i++)
        {
            var d = _ringDirs[i];
            float up = Math.Clamp(d.Y, 0f, 1f);
            var c = Vector3.Lerp(horizon, zenith, MathF.Pow(up, 0.55f));
            // Below the horizon the dome stays the horizon's haze: it is what fully fogged land and sea
            // fade into, so the edge of the drawn world never shows against it.
            float g = MathF.Max(Vector3.Dot(d, toSun), 0f);
            float g2 = g * g, g4 = g2 * g2, g16 = g4 * g4 * g4 * g4;
            // A tight glow round the sun, and at sunrise and sunset a broad one along the horizon.
            c += sunCol * (g16 * 0.35f + g4 * 0.22f * low * (1f - up));
            _ringColours[i] = Bytes(c, 1f);
        }
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int r = 0; r + 1 < Rings.Length; r++)
            for (int sgm = 0; sgm < Segments; sgm++)
            {
                int a = r * (Segments + 1) + sgm, b = a + 1, c = a + Segments + 1, d = c + 1;
                Vert(cam, _ringDirs[a] * Radius, 0, 0, _ringColours[a]);
                Vert(cam, _ringDirs[c] * Radius, 0, 0, _ringColours[c]);
                Vert(cam, _ringDirs[d] * Radius, 0, 0, _ringColours[d]);
                Vert(cam, _ringDirs[b] * Radius, 0, 0, _ringColours[b]);
            }
        Rlgl.End();
        DrawCalls++;
    }

    private void Stars(Vector3 cam, float amount)
    {
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        float twinkleT = (float)GameTime.UnscaledTime;
        for (int i = 0; i < _stars.Length; i++)
        {
            var (dir, size, bright) = _stars[i];
            // Stars low in the haze fade out.
            float b = bright * amount * Math.Clamp(dir.Y * 4f, 0f, 1f) * (0.85f + 0.15f * MathF.Sin(twinkleT * 2.3f + i));
            Billboard(cam, dir * Radius * 0.98f, size, 0, 0, 0, 0, Bytes(new Vector3(0.85f + 0.15f * (i % 3), 0.9f, 1f) * b, 1f));
        }
        Rlgl.End();
        DrawCalls++;
    }

    private void Sun(Vector3 cam, Vector3 toSun, RenderSettings s)
    {
        if (toSun.Y < -0.15f) return;
        var col = Vec(s.SunColor);
        // Lowering towards the horizon the disk reddens and dims with the light it gives.
        float strength = Math.Clamp((toSun.Y + 0.15f) / 0.2f, 0f, 1f);
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_sun.Id);
        Rlgl.Begin(DrawMode.Quads);
        Billboard(cam, toSun * Radius * 0.97f, Radius * 0.16f, 0, 0, 1, 1, Bytes(Vector3.Lerp(new Vector3(1f, 0.55f, 0.3f), col, 0.6f) * strength * 1.1f, 1f));
        Rlgl.End();
        DrawCalls++;
    }

    private void Moon(Vector3 cam, Vector3 toMoon, float night)
    {
        if (toMoon.Y < -0.1f) return;
        float alpha = 0.25f + 0.75f * night;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(_moon.Id);
        Rlgl.Begin(DrawMode.Quads);
        Billboard(cam, toMoon * Radius * 0.96f, Radius * 0.055f, 0, 0, 1, 1, Bytes(new Vector3(0.95f, 0.95f, 0.9f), alpha));
        Rlgl.End();
        DrawCalls++;
    }

    private void Clouds(Vector3 cam, RenderSettings s)
    {
        // Lit like everything else: white at noon, glowing at dusk, grey-blue at night.
        var tint = Vector3.Clamp(Vec(s.Ambient) * 0.95f + Vec(s.SunColor) * 0.6f, Vector3.Zero, Vector3.One);
        tint = Vector3.Lerp(tint, Vec(s.SkyHorizonColor), 0.2f);
        float drift = (float)(GameTime.Time % 100_000.0) * 2.2f;
        float y = CloudHeight;
        float cell = CloudReach * 2f / CloudCells;
        // The grid moves with the camera; the pattern is fixed to the world and drifts with the wind.
        float x0 = MathF.Floor(cam.X / cell) * cell - CloudReach, z0 = MathF.Floor(cam.Z / cell) * cell - CloudReach;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(_cloud.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int j = 0; j < CloudCells; j++)
            for (int i = 0; i < CloudCells; i++)
            {
                float xa = x0 + i * cell, xb = xa + cell, za = z0 + j * cell, zb = za + cell;
                CloudVert(cam, xa, y, za, drift, tint);
                CloudVert(cam, xa, y, zb, drift, tint);
                CloudVert(cam, xb, y, zb, drift, tint);
                CloudVert(cam, xb, y, za, drift, tint);
            }
        Rlgl.End();
        DrawCalls++;
    }

    private static void CloudVert(Vector3 cam, float x, float y, float z, float drift, Vector3 tint)
    {
        float dx = x - cam.X, dz = z - cam.Z;
        float r = MathF.Sqrt(dx * dx + dz * dz) / CloudReach;
        // Thin out towards the edge of the layer so it meets the horizon haze without a rim.
        float fade = 1f - Math.Clamp((r - 0.35f) / 0.6f, 0f, 1f);
        Rlgl.Color4ub(ToByte(tint.X), ToByte(tint.Y), ToByte(tint.Z), ToByte(fade * 0.9f));
        Rlgl.TexCoord2f((x + drift) / CloudTile, (z + drift * 0.35f) / CloudTile);
        // Beyond the far clip in truth; the far-depth pin keeps it drawn behind the world.
        Rlgl.Vertex3f(x, y, z);
    }

    private static void Billboard(Vector3 cam, Vector3 offset, float half, float u0, float v0, float u1, float v1, RlColorBytes c)
    {
        var n = Vector3.Normalize(offset);
        var side = Vector3.Cross(n, MathF.Abs(n.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        side = Vector3.Normalize(side) * half;
        var up = Vector3.Normalize(Vector3.Cross(side, n)) * half;
        var p = cam + offset;
        Corner(p - side - up, u0, v1, c);
        Corner(p - side + up, u0, v0, c);
        Corner(p + side + up, u1, v0, c);
        Corner(p + side - up, u1, v1, c);
    }

    private static void Vert(Vector3 cam, Vector3 offset, float u, float v, RlColorBytes c) => Corner(cam + offset, u, v, c);

    private static void Corner(Vector3 p, float u, float v, RlColorBytes c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector3 Vec(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColorBytes Bytes(Vector3 c, float a) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var t in new[] { _sun, _moon, _cloud })
            if (t.Id != 0 && t.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(t);
        if (_valid) Raylib.UnloadShader(_shader);
    }
}

/// <summary>The sky's pictures, painted in code (RGBA bytes, row by row).</summary>
public static class SkyTextures
{
    /// <summary>A white disk with a soft glow, for additive drawing.</summary>
    public static byte[] Sun(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float disk = Math.Clamp((0.3f - r) / 0.04f, 0f, 1f);
                float glow = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 3f) * 0.55f;
                float v = Math.Clamp(disk + glow, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(v * 255);
                px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>A pale disk with a few darker seas, see-through outside.</summary>
    public static byte[] Moon(int size)
    {
        (float X, float Y, float R)[] seas = [(-0.3f, -0.2f, 0.28f), (0.25f, 0.15f, 0.22f), (-0.05f, 0.45f, 0.16f), (0.4f, -0.4f, 0.12f)];
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((0.92f - r) / 0.06f, 0f, 1f);
                float shade = 1f;
                foreach (var (sx, sy, sr) in seas)
                {
                    float d = MathF.Sqrt((dx - sx) * (dx - sx) + (dy - sy) * (dy - sy));
                    if (d < sr) shade -= 0.18f * (1f - d / sr * 0.5f);
                }
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = (byte)(235 * shade);
                px[i + 2] = (byte)(225 * shade);
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }

    /// <summary>Soft clouds that tile seamlessly, white with a little shading, alpha the cover.</summary>
    public static byte[] Clouds(int size, int seed)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = 0, amp = 0.5f, total = 0;
                for (int o = 0, period = 4; o < 4; o++, period *= 2, amp *= 0.5f)
                {
                    n += amp * ValueNoise(x * period / (float)size, y * period / (float)size, period, seed + o * 101);
                    total += amp;
                }
                n /= total;
                float cover = Math.Clamp((n - 0.5f) / 0.22f, 0f, 1f);
                cover = cover * cover * (3 - 2 * cover);
                int i = (y * size + x) * 4;
                byte c = (byte)(255 * (0.82f + 0.18f * Math.Clamp((n - 0.5f) * 3f, 0f, 1f)));
                px[i] = px[i + 1] = c;
                px[i + 2] = (byte)Math.Min(255, c + 6);
                px[i + 3] = (byte)(cover * 255);
            }
        return px;
    }

    // Lattice noise that repeats every `period` cells, so the texture tiles.
    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, period, seed), b = Hash(xi + 1, yi, period, seed);
        float c = Hash(xi, yi + 1, period, seed), d = Hash(xi + 1, yi + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374_761_393 + y * 668_265_263 + seed * 1_274_126_177);
        h = (h ^ (h >> 13)) * 1_274_126_177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
