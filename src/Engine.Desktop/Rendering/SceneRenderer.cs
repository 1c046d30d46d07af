using System.Numerics;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using Swarmline.Engine.Desktop.Ui;
using Swarmline.Engine.Logging;
using Swarmline.Engine.Rendering;
using Swarmline.Engine.UI;
using Camera = Swarmline.Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Swarmline.Engine.Desktop.Rendering;

/// <summary>
/// Draws the scene from its main camera: every mesh renderer is sorted into its mesh's instance
/// buffer, then each mesh kind is one draw, instanced or, for a mesh of a few vertices, batched
/// (<see cref="MeshBatch"/>) (opaque kinds first, in library order, then translucent ones without
/// depth writes), then world texts are drawn facing the camera, where
/// <see cref="WorldTextLayout"/> lets them.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Vector3 EngineLightDirection = new(-0.45f, -1f, 0.55f);

    // About this many bees of a kind are worth full detail; a bigger crowd pulls the card distance
    // in (down to 60 %), so the cost of a crowd grows with its size more slowly.
    private const int DetailedBudget = 800;
    private const float MinFarScale = 0.6f;
    private const int InitialInstances = 1024;
    private const int ParticleHeadroom = 1024;

    private readonly MeshLibrary _library = new();
    private readonly LitShader _shader = new();
    private readonly SkyShader _sky = new();
    private readonly CardShader _cards = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly FontSet _fonts;
    private readonly LabelCache _labels;
    private readonly Log _log;
    private Matrix4x4[][] _instances = Array.Empty<Matrix4x4[]>();
    private int[] _counts = Array.Empty<int>();
    private int[] _requested = Array.Empty<int>();
    private float[] _farSquared = Array.Empty<float>();
    private readonly DuplicateInstanceFilter _duplicates = new();
    private readonly StackedCopies _stacks = new();
    private readonly ChunkedWork _helpers = new(Math.Clamp(Environment.ProcessorCount / 4, 0, 3), "Scene collection");
    private int _renderersThisFrame;
    private Camera3D _camera;
    private Vector3 _cameraForward;
    private Vector3 _eye;
    private Vector3 _forward;
    private Vector3 _up;
    private float _fov;
    private bool _collected;
    private ExceptionDispatchInfo? _collectFailure;

    public SceneRenderer(FontSet fonts, LabelCache labels, Log log)
    {
        _fonts = fonts;
        _labels = labels;
        _log = log;
        FitSlots();
    }

    public MeshLibrary Library => _library;

    /// <summary>Instances submitted in the last frame, all kinds.</summary>
    public int LastInstanceCount { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Scene instances of the last frame left out as exact copies of another.</summary>
    public int LastDuplicates { get; private set; }

    /// <summary>Makes room for <paramref name="instances"/> of a mesh up front, so a crowd of that size never grows the buffer mid-game.</summary>
    public void Reserve(int mesh, int instances)
    {
        if (_instances[mesh].Length < instances)
        {
            Array.Resize(ref _instances[mesh], instances);
        }
    }

    /// <summary>Adds one instance of a library mesh to this frame (particles use it too).</summary>
    public void Add(int mesh, in Matrix4x4 instance)
    {
        Matrix4x4[] buffer = _instances[mesh];
        int n = _counts[mesh];
        if (n == buffer.Length)
        {
            // Enough for every renderer of the scene in this one kind, so a crowd that moves from one
            // kind to another (near bees to cards) grows each buffer once, not again and again.
            Array.Resize(ref _instances[mesh], Math.Max(buffer.Length * 2, _renderersThisFrame + ParticleHeadroom));
            buffer = _instances[mesh];
        }
        buffer[n] = instance;
        _counts[mesh] = n + 1;
    }

    /// <summary>Uploads meshes registered since the last frame (true when there were any); the engine's catalog may be set or grow at any time.</summary>
    public bool SyncMeshes(MeshCatalog catalog)
    {
        if (!_library.Sync(catalog))
        {
            return false;
        }
        FitSlots();
        return true;
    }

    /// <summary>
    /// Collects the scene's renderers right after the engine step, on the stepping thread while the
    /// window's thread swaps the previous frame; left to <see cref="BeginFrame"/> when the engine
    /// registered meshes the library has not uploaded yet (that needs the window's thread). A
    /// failure is kept for <see cref="BeginFrame"/> to throw on the window's thread.
    /// </summary>
    public void CollectAfterStep(EngineContext engine)
    {
        _collected = false;
        if (!_library.IsSynced(engine.Rendering.Meshes))
        {
            return;
        }
        try
        {
            Collect(engine);
            _collected = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _collectFailure = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>Collects the scene's renderers for this frame unless that was done after the step, and sets up the camera; call before particles add theirs.</summary>
    public void BeginFrame(EngineContext engine, Vector3 shake, int screenWidth, int screenHeight)
    {
        ExceptionDispatchInfo? failure = _collectFailure;
        _collectFailure = null;
        failure?.Throw();
        bool collected = _collected;
        _collected = false;
        if (SyncMeshes(engine.Rendering.Meshes) || !collected)
        {
            Collect(engine);
        }
        Vector3 pos = _eye + shake;
        _camera = new Camera3D(FrameConvert.ToRaylib(pos), FrameConvert.ToRaylib(pos + _forward), FrameConvert.ToRaylib(_up), _fov, CameraProjection.Perspective);
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    // Reads the engine only: the camera and every renderer into the instance buffers.
    private void Collect(EngineContext engine)
    {
        for (int m = 0; m < _library.Count; m++)
        {
            LibraryMesh lm = _library[m];
            float scale = _requested[m] <= DetailedBudget ? 1f : Math.Max(MinFarScale, MathF.Sqrt(DetailedBudget / (float)_requested[m]));
            float d = lm.Recipe.FarDistance * scale;
            _farSquared[m] = d * d;
        }
        Array.Clear(_counts);
        Array.Clear(_requested);
        _duplicates.Clear();
        int duplicates = 0;
        Camera? cam = engine.Rendering.MainCamera;
        if (cam is not null)
        {
            _eye = cam.Transform.Position;
            CameraRotation = cam.Transform.Rotation;
            _forward = cam.Transform.Forward;
            _up = cam.Transform.Up;
            _fov = cam.FieldOfView;
            Background = cam.Background;
            NearClip = Math.Max(0.01f, cam.NearClip);
            FarClip = Math.Max(NearClip + 1f, cam.FarClip);
        }
        else
        {
            _eye = new Vector3(0f, 8f, -10f);
            _forward = Vector3.Normalize(new Vector3(0f, -0.5f, 1f));
            _up = Vector3.UnitY;
            CameraRotation = Quaternion.Inverse(Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, _forward, _up)));
            _fov = 60f;
            Background = Color.FromBytes(135, 206, 250);
            NearClip = 0.3f;
            FarClip = 500f;
        }
        Vector3 eye = _eye;
        _cameraForward = Vector3.Normalize(_forward);

        float time = (float)engine.Time.UnscaledTime;
        float groundY = 0f;
        bool groundFound = false;
        IReadOnlyList<MeshRenderer> renderers = engine.Rendering.Renderers;
        _renderersThisFrame = renderers.Count;
        _duplicates.EnsureCapacity(renderers.Count);
        _stacks.BeginFrame(renderers.Count);
        _stacks.CheckAll(renderers, _helpers);
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            // The whole crowd counts, copies too, so a big swarm keeps the look it had before they were left out.
            if (_stacks.IsStillCopy(i, out int copySlot))
            {
                _requested[copySlot]++;
                duplicates++;
                continue;
            }
            int baseSlot = SlotOf(r);
            int mesh = baseSlot;
            Transform t = r.Transform;
            Vector3 p = t.Position;
            LibraryMesh lm = _library[mesh];
            _requested[mesh]++;
            if (lm.FarSlot >= 0 && Vector3.DistanceSquared(p, eye) > _farSquared[mesh])
            {
                mesh = lm.FarSlot;
                lm = _library[mesh];
            }
            var pose = new InstancePose(mesh, p, t.Rotation, t.LossyScale, r.Tint, r.CastsShadow);
            // A blended copy would blend twice, so only opaque kinds lose their copies.
            bool opaque = !lm.Recipe.Translucent;
            int copyOf = opaque ? _duplicates.Record(pose, i) : -1;
            _stacks.Record(i, r, renderers, baseSlot, copyOf, opaque);
            if (copyOf >= 0)
            {
                duplicates++;
                continue;
            }
            Quaternion q = pose.Rotation;
            if (lm.Recipe.SpinDegreesPerSecond != 0f)
            {
                // Spin about the mesh's own axis, phase-shifted by place so a row does not turn in step.
                float angle = (time * lm.Recipe.SpinDegreesPerSecond + p.X * 37f + p.Z * 23f) * MathUtil.Deg2Rad;
                q *= Quaternion.CreateFromAxisAngle(lm.Recipe.SpinAxis, angle);
            }
            if (!groundFound && lm.Recipe.IsGround)
            {
                groundY = p.Y;
                groundFound = true;
            }
            Add(mesh, FrameConvert.InstanceMatrix(p, q, pose.Scale, pose.Tint, r.CastsShadow));
        }
        LastDuplicates = duplicates;
        _groundY = groundY;
        _time = time;
    }

    public Color Background { get; private set; }

    /// <summary>The camera's rotation in the engine's frame, for instances that face it.</summary>
    public Quaternion CameraRotation { get; private set; } = Quaternion.Identity;

    public float NearClip { get; private set; }

    public float FarClip { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    private float _groundY;
    private float _time;
    private Vector3 _light;

    /// <summary>Draws the collected instances and the sky between them; inside BeginDrawing, after the background is cleared.</summary>
    public void DrawScene()
    {
        Rlgl.SetClipPlanes(NearClip, FarClip);
        Raylib.BeginMode3D(_camera);
        Vector3 bg = new(Background.R, Background.G, Background.B);
        float fogFar = Math.Min(FarClip, 160f);
        _light = Vector3.Normalize(FrameConvert.ToRaylib(EngineLightDirection));
        _shader.SetFrame(_time, _groundY, _light, _camera.Position, bg, new Vector2(fogFar * 0.45f, fogFar));
        _cards.SetFrame(_camera.Position, bg, new Vector2(fogFar * 0.45f, fogFar));
        int instances = 0;
        int calls = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool translucent = pass == 1;
            if (translucent)
            {
                // The sky after the opaque kinds, under the blended ones.
                _sky.Draw(SkyTop, SkyBottom);
                Rlgl.DisableDepthMask();
            }
            ReadOnlySpan<int> order = _library.DrawOrder;
            for (int k = 0; k < order.Length; k++)
            {
                int m = order[k];
                int n = _counts[m];
                LibraryMesh lm = _library[m];
                if (n == 0 || lm.Recipe.Translucent != translucent)
                {
                    continue;
                }
                if (lm.Batch is { } batch)
                {
                    batch.Draw(_instances[m].AsSpan(0, n), _shader.Shader, _cards, _light, _time);
                }
                else
                {
                    Raylib.DrawMeshInstanced(lm.Mesh, _shader.Material, _instances[m], n);
                }
                instances += n;
                calls++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        LastInstanceCount = instances;
        LastDrawCalls = calls;
    }

    /// <summary>World texts as outlined labels facing the camera, sized by their distance.</summary>
    public void DrawWorldTexts(EngineContext engine)
    {
        IReadOnlyList<WorldText> texts = engine.Rendering.Texts;
        float tanHalf = MathF.Tan(_camera.FovY * 0.5f * MathUtil.Deg2Rad);
        Vector3 camPos = new(_camera.Position.X, _camera.Position.Y, -_camera.Position.Z);
        for (int i = 0; i < texts.Count; i++)
        {
            WorldText w = texts[i];
            if (w.Text.Length == 0)
            {
                continue;
            }
            Vector3 p = w.Transform.Position;
            float depth = Vector3.Dot(p - camPos, _cameraForward);
            if (depth <= NearClip || depth > FarClip)
            {
                continue;
            }
            Vector2 at = Raylib.GetWorldToScreen(FrameConvert.ToRaylib(p), _camera);
            float size = w.Size * ScreenHeight / (2f * depth * tanHalf);
            if (size < 3f)
            {
                continue;
            }
            Font font = _fonts.Bold;
            float spacing = size * 0.02f;
            sbyte* label = _labels.Get(w, w.Text);
            Vector2 m = Raylib.MeasureTextEx(font, label, size, spacing);
            var origin = new Vector2(at.X - m.X / 2f, at.Y - m.Y / 2f);
            // Kept on screen sideways, and left out under the UI or past the safe area's top or bottom.
            var box = new Rect(origin.X, ScreenHeight - origin.Y - m.Y, m.X, m.Y);
            if (!WorldTextLayout.TryFit(engine.UI, ref box))
            {
                continue;
            }
            origin.X = box.X;
            RColor outline = FrameConvert.ToRaylib(w.Outline);
            float o = Math.Max(1f, size * 0.06f);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                Raylib.DrawTextEx(font, label, origin + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), size, spacing, outline);
            }
            Raylib.DrawTextEx(font, label, origin, size, spacing, FrameConvert.ToRaylib(w.Color));
        }
    }

    /// <summary>The sky's colour at the top of the window: the camera's background.</summary>
    public RColor SkyTop => FrameConvert.ToRaylib(Background);

    /// <summary>The sky's colour at the foot of the window: the background, paler.</summary>
    public RColor SkyBottom => FrameConvert.ToRaylib(new Color(MathUtil.Lerp(Background.R, 1f, 0.55f), MathUtil.Lerp(Background.G, 1f, 0.55f), MathUtil.Lerp(Background.B, 1f, 0.55f)));

    public void Dispose()
    {
        _helpers.Dispose();
        _sky.Dispose();
        _cards.Dispose();
        _shader.Dispose();
        _library.Dispose();
    }

    private int SlotOf(MeshRenderer renderer)
    {
        int slot = _library.SlotOf(renderer.Mesh);
        if (slot >= 0)
        {
            return slot;
        }
        if (_warned.Add(renderer.GameObject.Name))
        {
            _log.Warning($"The renderer of '{renderer.GameObject.Name}' has no registered mesh ({renderer.Mesh.Name}); drawing a cube.");
        }
        return MeshLibrary.FallbackSlot;
    }

    // One instance buffer per library slot; kept buffers keep their size when slots are added.
    private void FitSlots()
    {
        int n = _library.Count;
        if (_instances.Length == n)
        {
            return;
        }
        int old = _instances.Length;
        Matrix4x4[][] instances = _instances;
        Array.Resize(ref instances, n);
        for (int i = old; i < n; i++)
        {
            // Room for a level's worth of any kind (a honeycomb's cells, a boss fight's coins), so
            // only crowds beyond it ever grow a buffer during play.
            instances[i] = new Matrix4x4[InitialInstances];
        }
        _instances = instances;
        _counts = new int[n];
        _requested = new int[n];
        _farSquared = new float[n];
    }
}
