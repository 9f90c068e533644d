using System.Numerics;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// Our instancing shader: one directional light, a sky/ground ambient, a little shine and rim light.
/// Each instance's colour rides in the unused bottom row of its matrix; an alpha above 1.5 means "unlit" (alpha - 2).
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragUnlit;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 c = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragUnlit = c.a > 1.5 ? 1.0 : 0.0;
            if (c.a > 1.5) c.a -= 2.0;
            // Inverse-transpose of rotation x scale without an inverse: divide by the squared scales.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            fragNormal = mat3(m) * (vertexNormal / max(s2, vec3(1e-8)));
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragColor = c;
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragUnlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            if (fragUnlit > 0.5) { finalColor = fragColor; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float diff = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(lightDir + v);
            float shine = pow(max(dot(n, h), 0.0), 48.0) * 0.14;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.16;
            vec3 col = fragColor.rgb * (ambient + diff * lightColor) + vec3(shine + rim);
            finalColor = vec4(col, fragColor.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _sky, _ground, _viewPos;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lighting shader did not compile");
        unsafe
        {
            // raylib 5.5 feeds instance matrices to the attribute at the model-matrix slot; without this nothing draws.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;

        // Light from above and the screen's top-left; top faces read at about their true colour.
        SetVec3(_lightDir, LightDirection);
        SetVec3(_lightColor, new Vector3(0.66f, 0.64f, 0.6f));
        SetVec3(_sky, new Vector3(0.42f, 0.43f, 0.47f));
        SetVec3(_ground, new Vector3(0.2f, 0.19f, 0.2f));
    }

    /// <summary>Direction towards the light in Raylib space.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.4f));

    public Shader Shader;
    public Material Material;

    public void SetViewPosition(Vector3 raylibPosition) => SetVec3(_viewPos, raylibPosition);

    private unsafe void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
