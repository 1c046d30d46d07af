/*
 * Compiles a small GLSL program for card vertices and hands out the locations that MeshBatch needs
 * to describe its vertex buffer. The constructor needs a live OpenGL context. After it, SetFrame
 * supplies the eye and fog before a frame's cards are drawn, and Dispose ends the program's life.
 * CardFragment is spliced into LitShader too, so an edit there changes cards on both drawing
 * paths.
 */
using System.Numerics;
using Raylib_cs;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// The far bee's card as <see cref="MeshBatch"/> draws it: the vertices come lit and in world space
/// from the CPU (the same sums <see cref="LitShader"/> does per vertex), so the vertex stage only
/// projects and fogs, and the fragment stage paints only the card, not every surface kind.
/// </summary>
internal sealed class CardShader : IDisposable
{
    /// <summary>Paints a card's fragment from <c>col</c>, <c>fragLocal</c> (x, wing beat, z) and <c>fragFog</c>; shared with <see cref="LitShader"/>.</summary>
    public const string CardFragment = """
                // A bee seen from above: striped body, two wings whose width beats.
                vec2 q = fragLocal.xz;
                vec2 b = (q - vec2(0.0, 0.02)) / vec2(0.27, 0.56);
                if (dot(b, b) <= 1.0)
                {
                    float f = fract((q.y + 0.6) * 3.0);
                    float band = step(0.66, f) * step(f, 0.93);
                    if (q.y > 0.4 || q.y < -0.44) band = 1.0;
                    col *= 1.0 - 0.78 * band;
                    finalColor = vec4(mix(col, fogColor, fragFog), 1.0);
                    return;
                }
                float span = 0.3 * (0.55 + 0.45 * abs(fragLocal.y));
                vec2 w = (vec2(abs(q.x), q.y) - vec2(0.3, -0.05)) / vec2(span, 0.2);
                if (dot(w, w) > 1.0) discard;
                finalColor = vec4(mix(vec3(0.93, 0.97, 1.0), fogColor, fragFog), 0.85);
                return;
        """;

    /// <summary>
    /// There is no model matrix: mvp must hold view and projection alone, since positions are
    /// already in the world. Fog is squared so that it starts gently: with fogRange (40, 120) a
    /// vertex 80 away gets 0.5, then 0.25. The 0.001 floor keeps equal range ends from dividing by
    /// zero.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 cardColor;
        in vec3 cardLocal;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        flat out vec4 fragBase;
        out vec3 fragLocal;
        out float fragFog;
        void main()
        {
            fragBase = cardColor;
            fragLocal = cardLocal;
            float fog = clamp((length(vertexPosition - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * fog;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so GLSL's single braces stay literal.
    /// The spliced text expects col, fragLocal, fragFog, fogColor and finalColor under these exact
    /// names.
    /// </summary>
    private const string FragmentSource = $$"""
        #version 330
        flat in vec4 fragBase;
        in vec3 fragLocal;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 col = fragBase.rgb;
        {{CardFragment}}
        }
        """;

    private readonly int _viewPos;
    private readonly int _fogColor;
    private readonly int _fogRange;

    public unsafe CardShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib falls back to its default shader when a compile fails, so a nonzero id alone
        // proves nothing. This must come before Locs is read.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The card shader did not compile (GLSL 330 needs OpenGL 3.3).");
        }
        // raylib fills Locs only for names it knows, so these two attributes are looked up by
        // name. MeshBatch binds them at byte offsets 12 and 28 of a CardVertex.
        ColorLocation = Raylib.GetShaderLocationAttrib(Shader, "cardColor");
        LocalLocation = Raylib.GetShaderLocationAttrib(Shader, "cardLocal");
        PositionLocation = Shader.Locs[(int)ShaderLocationIndex.VertexPosition];
        MvpLocation = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    public int PositionLocation { get; }

    public int ColorLocation { get; }

    public int LocalLocation { get; }

    public int MvpLocation { get; }

    /// <summary>
    /// The values stay in the program until the next call. Pass the same eye and fog as to
    /// LitShader.SetFrame, or cards fade differently from the meshes around them.
    /// </summary>
    public void SetFrame(Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
