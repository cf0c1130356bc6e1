/*
 * Builds three GLSL programs from one vertex source and hands them out by pass. The constructor
 * compiles them all, then reads the attribute slots that the mesh buffers are laid out with. For
 * each camera SetScene writes the shared uniforms into the programs; after that each pass runs
 * Begin, any number of SetOrigin calls with their draws, then End. The program chosen by Begin is
 * held in a field until End, and SetOrigin relies on it. GL calls are made throughout, so a
 * current GL context is needed from construction to Dispose.
 */
using System.Numerics;
using Brinefolk.Voxels.Meshing;
using Raylib_cs;

namespace Brinefolk.Desktop.Voxels;

/// <summary>
/// The chunk shaders, one program per pass: atlas tile repeated across merged quads, sun and ambient
/// scaled by the vertex's sky light, corner occlusion, linear fog. The opaque program never discards
/// (so the depth test can run before shading), the cutout one does, and the water one turns deeper
/// water darker and less see-through from the depth the mesher puts in the vertex colour's blue.
/// </summary>
internal sealed class ChunkShader : IDisposable
{
    // Light and fog are worked out per vertex: every face is flat, its direction rides in the vertex
    // colour's alpha, and on a software rasteriser each instruction saved per pixel counts.
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform vec3 origin;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec2 fragLocal;
        out vec2 fragTile;
        out vec3 fragLight;
        out float fragFog;
        #ifdef WATER
        out vec3 fragWater;
        #endif
        void main()
        {
            // Region-local engine space to GL world space: z is mirrored.
            vec3 pos = vec3(vertexPosition.x, vertexPosition.y, -vertexPosition.z) + origin;
            // Face 0..5 is +X, -X, +Y, -Y, +Z, -Z in engine space (GL z is mirrored); 6 a crossed plant.
            float face = floor(vertexColor.a * 255.0 + 0.5);
            float axis = floor(face * 0.5);
            float sign = 1.0 - 2.0 * (face - 2.0 * axis);
            vec3 n = vec3(axis == 0.0 ? sign : 0.0, axis == 1.0 ? sign : 0.0, axis == 2.0 ? -sign : 0.0);
            float sky = vertexColor.r;
            float ao = 0.5 + 0.5 * vertexColor.g;
            // Crossed plants have no one side facing the sun: half light, more with a high sun.
            float diffuse = face > 5.5 ? 0.3 + 0.45 * max(-sunDir.y, 0.0) : max(dot(n, -sunDir), 0.0);
            fragLight = (ambient * (0.25 + 0.6 * sky) + sunColor * diffuse * sky * sky * 0.62) * ao;
            vec3 toEye = viewPos - pos;
            float d = length(toEye);
            fragFog = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        #ifdef WATER
            // How deep (one voxel a puddle, six or more open sea), how grazing the view, how much sky.
            float depth = vertexColor.b * 15.0;
            float g = 1.0 - clamp(abs(dot(n, toEye / max(d, 0.001))), 0.0, 1.0);
            fragWater = vec3(1.0 - exp(-depth * 0.55), g * g * g * g, sky);
        #endif
            fragLocal = vertexTexCoord;
            fragTile = vertexTexCoord2;
            gl_Position = viewProj * vec4(pos, 1.0);
        }
        """;

    /// <summary>
    /// Joined in front of either main below, so both get their tile colour the same way. The fract
    /// call is what repeats a tile over a merged quad: a local coordinate of 2.25 samples at 0.25,
    /// while 2.99 gives 0.99 and is clamped to 31/32.
    /// </summary>
    private const string FragmentHead = """
        in vec2 fragLocal;
        in vec2 fragTile;
        in vec3 fragLight;
        in float fragFog;
        #ifdef WATER
        in vec3 fragWater;
        #endif
        uniform sampler2D texture0;
        uniform vec2 tileSize;
        uniform vec3 fogColor;
        out vec4 finalColor;
        vec4 tile()
        {
            // Half a texel in from the tile's edges so neighbours in the atlas never bleed in.
            vec2 f = clamp(fract(fragLocal), vec2(1.0 / 32.0), vec2(31.0 / 32.0));
            return texture(texture0, (fragTile + f) * tileSize);
        }

        """;

    /// <summary>
    /// Compiled twice, with and without CUTOUT, so that the opaque program contains no discard at
    /// all. The output alpha is fixed at 1; fragFog is 1 for a fully lit colour and 0 for pure fog.
    /// </summary>
    private const string SolidMain = """
        void main()
        {
            vec4 tex = tile();
        #ifdef CUTOUT
            if (tex.a < 0.5) discard;
        #endif
            finalColor = vec4(mix(fogColor, tex.rgb * fragLight, fragFog), 1.0);
        }
        """;

    /// <summary>
    /// With a texture alpha of at most 0.42 and a view straight down, one voxel of depth gives deep
    /// = 1 - exp(-0.55), about 0.42, and alpha about 0.65; six voxels give about 0.96 and 0.94. A
    /// fully grazing view lifts alpha to at least 0.9. Fog is mixed in last so that it also covers
    /// the mirrored sky.
    /// </summary>
    private const string WaterMain = """
        void main()
        {
            vec4 tex = tile();
            float deep = fragWater.x;
            vec3 albedo = mix(tex.rgb * vec3(0.85, 1.08, 1.05), vec3(0.03, 0.13, 0.27), deep * 0.8);
            // Grazing views mirror the sky, as water does.
            vec3 col = mix(albedo * fragLight, fogColor * (0.35 + 0.65 * fragWater.z), fragWater.y * 0.55);
            float alpha = max(mix(max(tex.a, 0.42), 0.96, deep), fragWater.y * 0.9);
            finalColor = vec4(mix(fogColor, col, fragFog), alpha);
        }
        """;

    /// <summary>One linked program and its uniform and attribute slots.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        public readonly int ViewProj, Origin, TileSize, SunDir, SunColor, Ambient, ViewPos, FogColor, FogRange;

        public Program(string defines, string fragment)
        {
            // The version directive has to come before the defines, and each define brings its own
            // newline because a directive needs a line to itself. Both stages get the same
            // defines; otherwise fragWater would be declared in only one of them.
            Shader = Raylib.LoadShaderFromMemory("#version 330\n" + defines + Vertex, "#version 330\n" + defines + fragment);
            // When compiling or linking fails, raylib hands back its default shader, which passes
            // IsShaderValid, so the id is compared as well.
            Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            ViewProj = Raylib.GetShaderLocation(Shader, "viewProj");
            Origin = Raylib.GetShaderLocation(Shader, "origin");
            TileSize = Raylib.GetShaderLocation(Shader, "tileSize");
            SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        }
    }

    private readonly Program[] _programs;
    /// <summary>
    /// Null outside a Begin/End pair.
    /// </summary>
    private Program? _current;

    public bool Valid { get; }
    public int PositionLoc { get; }
    public int TexCoordLoc { get; }
    public int TileLoc { get; }
    public int ColorLoc { get; }

    public ChunkShader()
    {
        // Begin indexes this array with the ChunkPass value, so the order here must match that
        // enum: opaque, cutout, water.
        _programs =
        [
            new Program("", FragmentHead + SolidMain),
            new Program("#define CUTOUT\n", FragmentHead + SolidMain),
            new Program("#define WATER\n", FragmentHead + WaterMain),
        ];
        // One failed program makes the whole set invalid, and VoxelRenderHook then draws no pass.
        Valid = _programs.All(p => p.Valid);
        var first = _programs[0].Shader;
        PositionLoc = Raylib.GetShaderLocationAttrib(first, "vertexPosition");
        TexCoordLoc = Raylib.GetShaderLocationAttrib(first, "vertexTexCoord");
        TileLoc = Raylib.GetShaderLocationAttrib(first, "vertexTexCoord2");
        ColorLoc = Raylib.GetShaderLocationAttrib(first, "vertexColor");
        // All programs are linked from one vertex shader with the attribute slots raylib binds by name.
        foreach (var p in _programs)
        {
            // A vertex array is set up once with the first program's slots and then drawn by
            // whichever program its pass uses, so a differing slot would feed a shader the wrong
            // data.
            if (Raylib.GetShaderLocationAttrib(p.Shader, "vertexPosition") != PositionLoc
                || Raylib.GetShaderLocationAttrib(p.Shader, "vertexColor") != ColorLoc)
                Valid = false;
        }
    }

    /// <summary>Sets the camera and light of this frame on every program (viewProj in raylib's matrix layout).</summary>
    public void SetScene(Matrix4x4 viewProjForRaylib, Vector2 tileSize, Vector3 glSunDir, Vector3 sunColor, Vector3 ambient,
        Vector3 glViewPos, Vector3 fogColor, float fogStart, float fogEnd)
    {
        // Uniform values live in each program object, so every program needs its own copy; they
        // stay set until the next call.
        foreach (var p in _programs)
        {
            // A failed program may hold raylib's shared default shader, whose uniforms must not be
            // touched.
            if (!p.Valid) continue;
            Raylib.SetShaderValueMatrix(p.Shader, p.ViewProj, viewProjForRaylib);
            Raylib.SetShaderValue(p.Shader, p.TileSize, tileSize, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(p.Shader, p.SunDir, glSunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.SunColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.ViewPos, glViewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
            // Start goes in x and end in y: with 100 and 200, a vertex 150 away gets a fog factor
            // of 0.5.
            Raylib.SetShaderValue(p.Shader, p.FogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        }
        Rlgl.DisableShader();
    }

    /// <summary>Binds the pass's program and the atlas; draws follow until <see cref="End"/>.</summary>
    public void Begin(ChunkPass pass, uint atlasId)
    {
        _current = _programs[(int)pass];
        Rlgl.EnableShader(_current.Shader.Id);
        // Nothing here assigns the texture0 sampler, so it keeps GL's initial value of 0 and the
        // atlas must sit in slot 0.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(atlasId);
    }

    /// <summary>
    /// Moves region-local vertices to their place in GL world space. It writes to the bound
    /// program, so call it after Begin and before the region's draws; without a current program it
    /// does nothing.
    /// </summary>
    public unsafe void SetOrigin(Vector3 glOrigin)
    {
        if (_current is null) return;
        Rlgl.SetUniform(_current.Origin, &glOrigin, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void End()
    {
        // The region draws leave their last vertex array bound, so it is released here before
        // other rendering continues.
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _current = null;
    }

    public void Dispose()
    {
        // Programs that failed are skipped, since their handle may be raylib's own default shader.
        foreach (var p in _programs)
            if (p.Valid) Raylib.UnloadShader(p.Shader);
    }
}
