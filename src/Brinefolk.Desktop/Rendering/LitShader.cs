/*
 * Compiles the GLSL program for lit 3D meshes and keeps it in a raylib material, which
 * SceneRenderer fills with a tint and texture for each mesh. The constructor looks up the uniform
 * locations once. SetScene then loads light and fog for a camera, and SetAlphaCutoff changes the
 * discard threshold between passes. Uniform values stay in the program until overwritten, so both
 * must be called before the draws they are meant for.
 */
using System.Numerics;
using Raylib_cs;

namespace Brinefolk.Desktop.Rendering;

/// <summary>Our one 3D shader: vertex colour x texture x tint, a directional sun, ambient light and fog.</summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are raylib's default names: it binds
    /// them by name and DrawMesh fills them in, so renaming one here breaks that link.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog mixes by distance d: with mode 1, start 10 and end 50, d = 30 keeps (50 - 30) / 40 = 0.5
    /// of the lit colour. The 0.001 floor avoids a division by zero when start equals end. Alpha is
    /// left out of the fog mix.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            if (base.a < alphaCutoff) discard;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -sunDir), 0.0);
            vec3 lit = base.rgb * (ambient + sunColor * diffuse);
            float d = length(viewPos - fragPos);
            float keep = 1.0;
            if (fogMode == 1) keep = clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            else if (fogMode == 2) keep = exp(-pow(fogParams.x * d, 2.0));
            finalColor = vec4(mix(fogColor, lit, keep), base.a);
        }
        """;

    private readonly int _sunDir, _sunColor, _ambient, _viewPos, _fogMode, _fogColor, _fogParams, _alphaCutoff;

    public Shader Shader { get; }
    public Material Material;
    public bool Valid { get; }

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // When compilation fails raylib can hand back its own default shader, which passes
        // IsShaderValid, so the id is compared as well.
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogMode = Raylib.GetShaderLocation(Shader, "fogMode");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _alphaCutoff = Raylib.GetShaderLocation(Shader, "alphaCutoff");
        Material = Raylib.LoadMaterialDefault();
        // Otherwise the material keeps raylib's default shader, and meshes still draw, only unlit.
        if (Valid) Material.Shader = Shader;
    }

    /// <summary>Sun, ambient and fog in GL space for the next draws.</summary>
    public void SetScene(Vector3 glSunDir, Vector3 sunColor, Vector3 ambient, Vector3 glViewPos, int fogMode, Vector3 fogColor, float density, float start, float end)
    {
        Raylib.SetShaderValue(Shader, _sunDir, glSunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, glViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogMode, fogMode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        // The order is fixed by the fragment shader: x is density, y is start, z is end.
        Raylib.SetShaderValue(Shader, _fogParams, new Vector3(density, start, end), ShaderUniformDataType.Vec3);
    }

    public void SetAlphaCutoff(float cutoff) =>
        Raylib.SetShaderValue(Shader, _alphaCutoff, cutoff, ShaderUniformDataType.Float);

    public void Dispose()
    {
        // An invalid result may be raylib's default shader, which is not ours to unload.
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
