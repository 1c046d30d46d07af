using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// The sky's vertical gradient as one screen-filling quad on the far plane, drawn after the opaque
/// scene: the depth test leaves it only the pixels nothing covered, so the software rasteriser
/// shades the sky once where it shows instead of under the whole track. Colours are passed
/// through; nothing is sampled.
/// </summary>
internal sealed class SkyShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            // Just short of the far plane, so it passes where the depth buffer is still clear.
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public SkyShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The sky shader did not compile (GLSL 330 needs OpenGL 3.3).");
        }
    }

    public Shader Shader { get; }

    /// <summary>Fills what the scene left uncovered, <paramref name="top"/> at the top of the window to <paramref name="bottom"/> at its foot; inside 3D mode, with depth testing on.</summary>
    public void Draw(RColor top, RColor bottom)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.End();
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
