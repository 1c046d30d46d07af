/*
 * Compiles the scene's GLSL program, wraps it in a material and feeds it the values that change
 * per frame. The vertex stage unpacks tint and shadow flag from the instance matrix, reads a
 * surface kind from the vertex colour's alpha, then moves, lights and fogs the vertex; the
 * fragment stage only paints by kind. SetFrame must run before the frame's draws.
 * MeshBatch.ExpandCards repeats the card lighting and wing phase on the CPU, so a change to those
 * sums here has to be made there too.
 */
using System.Numerics;
using Raylib_cs;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// Our GLSL 330 shader for every library mesh, always drawn instanced: one directional light plus a
/// sky/ground ambient, flat normals, distance fog, and per-vertex kinds (stripes, flapping wings,
/// translucent panels, chequered ground, blob shadows). Each instance's tint travels in the bottom
/// row of its transform (always 0 0 0 1 for an affine matrix), so one draw covers every tint;
/// 2 is added to the alpha there when the instance casts a shadow.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Lighting is worked out per vertex: with flat shading it is constant over a face anyway, and
    // the software rasteriser's cost per triangle grows with every value passed to the fragments.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float time;
        uniform float groundY;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        flat out vec4 fragBase;
        flat out int fragKind;
        out vec3 fragLocal;
        out float fragFog;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            bool castsShadow = tint.a > 1.5;
            if (castsShadow) tint.a -= 2.0;
            int code = int(vertexColor.a * 255.0 + 0.5);
            int kind = code > 240 ? 0 : code > 215 ? 1 : code > 180 ? 2 : code > 130 ? 3 : code > 80 ? 4 : code > 40 ? 5 : code > 22 ? 7 : 6;
            fragKind = kind;
            // No branches: the software rasteriser shades vertices in SIMD batches, where a branch costs both sides.
            float isShadow = float(kind == 4);
            float isWing = float(kind == 3);
            vec3 p = vertexPosition;
            // Wings beat about the body's long axis, each bee at its own phase.
            float wave = sin(time * 40.0 + m[3][0] * 3.1 + m[3][2] * 1.7);
            float beat = wave * 0.75 * isWing;
            p.y += abs(p.x) * beat;
            p.x *= 1.0 - 0.35 * abs(beat);
            vec4 body = m * vec4(p, 1.0);
            vec3 c = m[3].xyz;
            vec3 off = mat3(m) * vec3(p.x, 0.0, p.z);
            float lift = clamp((c.y - groundY) * 0.12, 0.0, 0.7);
            vec4 ground = vec4(c.x + off.x * (1.0 - lift * 0.5), groundY + 0.02, c.z + off.z * (1.0 - lift * 0.5), 1.0);
            vec4 world = mix(body, ground, isShadow);
            vec3 n = normalize(mat3(m) * vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(vec3(0.42, 0.38, 0.45), vec3(0.62, 0.66, 0.78), n.y * 0.5 + 0.5);
            vec3 lit = vertexColor.rgb * tint.rgb * (ambient + vec3(1.0, 0.96, 0.88) * diffuse * 0.62);
            float translucent = float(kind == 1);
            lit += vec3(0.08) * translucent;
            lit = mix(lit, vec3(1.0), 0.25 * isWing);
            float alpha = tint.a * (1.0 - 0.45 * translucent) * (1.0 - 0.15 * isWing);
            // A shadow triangle's inner radius is in its red channel, in hundredths.
            vec4 shadowBase = vec4(0.12, 0.1, 0.25, 0.4 * tint.a * (1.0 - lift));
            fragBase = mix(vec4(lit, alpha), shadowBase, isShadow);
            vec3 shadowLocal = vec3(p.x, 0.0, p.z) / max(vertexColor.r * 2.55, 0.01);
            // A card keeps its wing beat in y, which it does not otherwise need.
            fragLocal = kind == 4 ? shadowLocal : kind == 5 ? world.xyz : kind == 6 ? vec3(vertexPosition.x, wave, vertexPosition.z) : vertexPosition;
            float fog = clamp((length(world.xyz - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = fog * fog * (1.0 - isShadow);
            // A shadow vertex of a renderer that casts none goes outside the view and is clipped away.
            gl_Position = (kind == 4 && !castsShadow) ? vec4(0.0, 0.0, -2.0, 1.0) : mvp * world;
        }
        """;

    /// <summary>
    /// The kind comes from the vertex alpha byte: above 240 is 0, then 216 to 240 is 1, 181 to 215
    /// is 2, 131 to 180 is 3, 81 to 130 is 4, 41 to 80 is 5, 23 to 40 is 7 and the rest 6. Kinds 4,
    /// 7 and 6 return early; 0, 1 and 3 fall through with their vertex colour. On kind 2, z = 0
    /// gives fract(1.8) = 0.8, inside the band, so the colour drops to 0.22 of itself. Kind 5 has
    /// squares two units wide: x = 1, z = 1 sums to 0 and is darkened to 0.9, while x = 3, z = 1
    /// sums to 1 and is not.
    /// </summary>
    private const string FragmentSource = $$"""
        #version 330
        flat in vec4 fragBase;
        flat in int fragKind;
        in vec3 fragLocal;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            if (fragKind == 4)
            {
                float blob = 1.0 - smoothstep(0.25, 1.0, length(fragLocal.xz));
                finalColor = vec4(fragBase.rgb, fragBase.a * blob);
                return;
            }
            vec3 col = fragBase.rgb;
            if (fragKind == 7)
            {
                // A puff: a card facing the camera painted as a soft ball lit from above.
                vec2 q = fragLocal.xy * 2.0;
                float d2 = dot(q, q);
                if (d2 > 1.0) discard;
                vec3 n = vec3(q, sqrt(1.0 - d2));
                float light = 0.78 + 0.34 * max(dot(n, vec3(0.36, 0.8, 0.48)), 0.0);
                finalColor = vec4(mix(col * light, fogColor, fragFog), fragBase.a * (1.0 - smoothstep(0.75, 1.0, d2)));
                return;
            }
            if (fragKind == 6)
            {
        {{CardShader.CardFragment}}
            }
            if (fragKind == 2)
            {
                // Stripes round the body and a dark head.
                float z = fragLocal.z;
                float f = fract((z + 0.6) * 3.0);
                float band = step(0.66, f) * step(f, 0.93);
                if (z > 0.4 || z < -0.44) band = 1.0;
                col *= 1.0 - 0.78 * band;
            }
            else if (fragKind == 5)
            {
                float c = mod(floor(fragLocal.x * 0.5) + floor(fragLocal.z * 0.5), 2.0);
                col *= mix(0.9, 1.0, c);
            }
            finalColor = vec4(mix(col, fogColor, fragFog), fragBase.a);
        }
        """;

    /// <summary>
    /// Uniform locations are fixed once the program is linked, so they are looked up once. The mvp
    /// matrix has none here because the draw call sets it through Locs.
    /// </summary>
    private readonly int _time;
    private readonly int _groundY;
    private readonly int _lightDir;
    private readonly int _viewPos;
    private readonly int _fogColor;
    private readonly int _fogRange;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Either id means that the sources were rejected. Going on would draw with a program that
        // lacks these inputs, or read a location table that was never filled.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The scene shader did not compile (GLSL 330 needs OpenGL 3.3).");
        }
        // Instanced drawing takes the per-instance matrix from the attribute in this slot, and
        // MeshBatch reads the same slot for its per-vertex copy, adding 0 to 3 for the four
        // columns. Locs is a pointer, so writing through the property's copy of the struct still
        // changes the shared table. The matrix also brings the tint: a bottom-row alpha of 3 is
        // read as 1 with a shadow, and 0.5 as 0.5 without.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _time = Raylib.GetShaderLocation(Shader, "time");
        _groundY = Raylib.GetShaderLocation(Shader, "groundY");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        // The default material brings the map table that raylib reads while drawing; only its
        // shader is replaced. It is changed in a local because Material is a struct and the
        // property returns a copy.
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }

    /// <summary>
    /// For raylib's instanced draws. The program declares no texture or material colour, so setting
    /// those on the material changes nothing on screen; colour comes from the vertices and the
    /// instance tint.
    /// </summary>
    public Material Material { get; }

    public void SetFrame(float time, float groundY, Vector3 lightDir, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _time, time, ShaderUniformDataType.Float);
        // Shadows lie 0.02 above this height, and fade and shrink as their owner rises. An owner 5
        // above it has lift 0.6, so its shadow's offsets scale by 0.7 and its alpha is 0.4 * 0.4 =
        // 0.16 at full tint. Lift stops growing at 0.7, just under 6 units up.
        Raylib.SetShaderValue(Shader, _groundY, groundY, ShaderUniformDataType.Float);
        // The direction points from the light towards the scene, as the shader negates it before
        // the dot product. It must not be zero, which would normalise to NaN. MeshBatch uses its
        // light as given, so batched cards match only if that one has unit length.
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        // Start and end distance from the eye. Shadows ignore it: their fog is multiplied to zero
        // and they fade by alpha alone.
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// This also frees the Locs table that every copy of the Shader struct points to, including the
    /// one inside Material, so nothing may draw with either afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
