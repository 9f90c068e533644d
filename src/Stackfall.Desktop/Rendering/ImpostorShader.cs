using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// Draws the balls' billboards from a <see cref="Textures.GlossyBall"/> picture in one pass: the ball's colour shaded
/// by the red channel, with the green channel's white shine added, so a coloured ball still gets a white highlight.
/// </summary>
public sealed class ImpostorShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(fragColor.rgb * t.r + vec3(t.g), fragColor.a * t.a);
        }
        """;

    public Shader Shader { get; } = Raylib.LoadShaderFromMemory(null, Fragment);

    public ImpostorShader()
    {
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the balls' shader did not compile");
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
