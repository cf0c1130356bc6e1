using System.Numerics;
using Raylib_cs;

namespace Brinefolk.Desktop.Voxels;

/// <summary>
/// The chunk shader: atlas tile repeated across merged quads, sun and ambient scaled by the vertex's
/// sky light, corner occlusion, linear fog. Face normals come from screen derivatives, so chunk
/// vertices carry none.
/// </summary>
internal sealed class ChunkShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        out vec2 fragLocal;
        out vec2 fragTile;
        out vec4 fragLight;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexTexCoord;
            fragTile = vertexTexCoord2;
            fragLight = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragLocal;
        in vec2 fragTile;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform vec2 tileSize;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            // Half a texel in from the tile's edges so neighbours in the atlas never bleed in.
            vec2 f = clamp(fract(fragLocal), vec2(1.0 / 32.0), vec2(31.0 / 32.0));
            vec4 tex = texture(texture0, (fragTile + f) * tileSize);
            if (tex.a < alphaCutoff) discard;
            vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            if (dot(n, viewPos - fragPos) < 0.0) n = -n;
            float sky = fragLight.r;
            float ao = 0.5 + 0.5 * fragLight.g;
            float diffuse = max(dot(n, -sunDir), 0.0);
            vec3 light = (ambient * (0.25 + 0.6 * sky) + sunColor * diffuse * sky * sky * 0.62) * ao;
            vec3 col = tex.rgb * light;
            float d = length(viewPos - fragPos);
            float keep = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, col, keep), tex.a);
        }
        """;

    private readonly int _tileSize, _sunDir, _sunColor, _ambient, _viewPos, _fogColor, _fogRange, _alphaCutoff;

    public Shader Shader { get; }
    public Material Material;
    public bool Valid { get; }

    public ChunkShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _tileSize = Raylib.GetShaderLocation(Shader, "tileSize");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _alphaCutoff = Raylib.GetShaderLocation(Shader, "alphaCutoff");
        Material = Raylib.LoadMaterialDefault();
        if (Valid) Material.Shader = Shader;
    }

    public void SetScene(Vector2 tileSize, Vector3 glSunDir, Vector3 sunColor, Vector3 ambient, Vector3 glViewPos, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Shader, _tileSize, tileSize, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _sunDir, glSunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, glViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    public void SetAlphaCutoff(float cutoff) => Raylib.SetShaderValue(Shader, _alphaCutoff, cutoff, ShaderUniformDataType.Float);

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
