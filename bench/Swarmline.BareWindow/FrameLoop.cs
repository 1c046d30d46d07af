using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Swarmline.BareWindow;

/// <summary>
/// The cheapest frame this machine can show: no frame cap, no vsync; each frame clears and, with a
/// card set, draws every instance as a flat card of a far bee's size (2 triangles) in one instanced
/// call with a shader that only transforms and paints one colour; then swaps. Warm-up frames first,
/// then the timed ones; the last line on standard output is a JSON object with the median and p95.
/// </summary>
internal static class FrameLoop
{
    private const int Warmup = 30;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.96, 0.78, 0.18, 1.0); }
        """;

    public static int Run(CardSet? set, int frames, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Swarmline bare frame");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (is a display available?).");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var background = new Color(135, 206, 250, 255);
        Mesh card = default;
        Material material = default;
        Matrix4x4[] transforms = [];
        Camera3D camera = default;
        if (set is not null)
        {
            // The size of the game's far-bee card at the swarm's model scale of 1.
            card = Raylib.GenMeshPlane(1.36f, 1.22f, 1, 1);
            Shader shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            unsafe
            {
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            }
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            transforms = new Matrix4x4[set.Instances.Length];
            for (int i = 0; i < transforms.Length; i++)
            {
                Vector4 v = set.Instances[i];
                // raylib reads the translation from M14, M24, M34.
                transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(v.W) * Matrix4x4.CreateTranslation(v.X, v.Y, v.Z));
            }
            camera = new Camera3D(set.CameraPosition, set.CameraTarget, set.CameraUp, set.FieldOfView, CameraProjection.Perspective);
        }
        double[] times = new double[frames];
        for (int i = -Warmup; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            if (transforms.Length > 0)
            {
                Raylib.BeginMode3D(camera);
                Raylib.DrawMeshInstanced(card, material, transforms, transforms.Length);
                Raylib.EndMode3D();
            }
            Raylib.EndDrawing();
            if (i >= 0)
            {
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        Raylib.CloseWindow();
        Array.Sort(times);
        double median = times[frames / 2];
        double p95 = times[Math.Min(frames - 1, (int)(frames * 0.95))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"frame_median_ms\":{median:F3},\"frame_p95_ms\":{p95:F3},\"instances\":{transforms.Length},\"frames\":{frames}}}"));
        return 0;
    }
}
