using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>A world-space vertex as the lighting shader reads it; a zero normal means unlit.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct LitVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>RGBA, red in the lowest byte.</summary>
    public uint Color;

    public static readonly unsafe int Stride = sizeof(LitVertex);

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>Points the shader's attributes at the vertex buffer bound in the current vertex array.</summary>
    public static void SetAttributes()
    {
        Rlgl.SetVertexAttribute(LitShader.PositionLocation, 3, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(LitShader.PositionLocation);
        Rlgl.SetVertexAttribute(LitShader.NormalLocation, 3, GlFloat, false, Stride, 12);
        Rlgl.EnableVertexAttribute(LitShader.NormalLocation);
        Rlgl.SetVertexAttribute(LitShader.ColorLocation, 4, GlUnsignedByte, true, Stride, 24);
        Rlgl.EnableVertexAttribute(LitShader.ColorLocation);
    }

    public static uint Pack(Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
}

/// <summary>
/// Our lighting for baked world-space vertices: one directional light, a sky/ground ambient, a little shine and rim light,
/// worked out per vertex (a software renderer pays for every pixel's lighting; faces are small on screen, and the big
/// board parts come with split tops so their shine still moves across them). A vertex with a zero normal is unlit and
/// shows its colour as it is.
/// </summary>
public sealed class LitShader : IDisposable
{
    // raylib binds these attribute names to fixed locations when it links a shader.
    public const uint PositionLocation = 0, NormalLocation = 2, ColorLocation = 3;

    private const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        vec4 shade(vec3 position, vec3 normal, vec4 color)
        {
            float len2 = dot(normal, normal);
            if (len2 < 0.01) return color;
            vec3 n = normal * inversesqrt(len2);
            vec3 v = normalize(viewPos - position);
            float diff = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(lightDir + v);
            // Powers by multiplication (x^48, x^3): pow() is exp and log in software.
            float s = max(dot(n, h), 0.0);
            float s3 = s * s * s;
            float s6 = s3 * s3;
            float s12 = s6 * s6;
            float s24 = s12 * s12;
            float shine = s24 * s24 * 0.14;
            float r = 1.0 - max(dot(n, v), 0.0);
            float rim = r * r * r * 0.16;
            return vec4(color.rgb * (ambient + diff * lightColor) + vec3(shine + rim), color.a);
        }
        """;

    private const string VertexShader = "#version 330\n" + Lighting + "\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = shade(vertexPosition, vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // Smooth: the colour blends across each triangle. Flat: each triangle takes its last vertex's colour, so the faces
    // of a crisp block can share their corners, each face coloured by one of them.
    private readonly Program _smooth = new(VertexShader, FragmentShader);
    private readonly Program _flat = new(VertexShader.Replace("out vec4 fragColor", "flat out vec4 fragColor"),
        FragmentShader.Replace("in vec4 fragColor", "flat in vec4 fragColor"));

    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int ViewPos, Mvp;

        public Program(string vs, string fs)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("a lighting shader did not compile");
            if (Raylib.GetShaderLocationAttrib(Shader, "vertexPosition") != PositionLocation
                || Raylib.GetShaderLocationAttrib(Shader, "vertexNormal") != NormalLocation
                || Raylib.GetShaderLocationAttrib(Shader, "vertexColor") != ColorLocation)
                throw new InvalidOperationException("a lighting shader's attributes are not where the baked buffers put them");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            Mvp = Raylib.GetShaderLocation(Shader, "mvp");
            // Light from above and the screen's top-left; top faces read at about their true colour.
            SetVec3(Raylib.GetShaderLocation(Shader, "lightDir"), LightDirection);
            SetVec3(Raylib.GetShaderLocation(Shader, "lightColor"), new Vector3(0.66f, 0.64f, 0.6f));
            SetVec3(Raylib.GetShaderLocation(Shader, "skyAmbient"), new Vector3(0.42f, 0.43f, 0.47f));
            SetVec3(Raylib.GetShaderLocation(Shader, "groundAmbient"), new Vector3(0.2f, 0.19f, 0.2f));
            Rlgl.DisableShader();
        }

        public unsafe void SetVec3(int loc, Vector3 v)
        {
            Rlgl.EnableShader(Shader.Id);
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>Direction towards the light in Raylib space.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.4f));

    /// <summary>Binds a program with the current 3D camera's matrices (inside BeginMode3D, after flushing raylib's batch).</summary>
    public void Begin(Vector3 raylibViewPosition, bool flat = false)
    {
        var p = flat ? _flat : _smooth;
        Rlgl.EnableShader(p.Shader.Id);
        Rlgl.SetUniformMatrix(p.Mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        p.SetVec3(p.ViewPos, raylibViewPosition);
    }

    public static void End() => Rlgl.DisableShader();

    public void Dispose()
    {
        Raylib.UnloadShader(_smooth.Shader);
        Raylib.UnloadShader(_flat.Shader);
    }
}
