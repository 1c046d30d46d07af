/*
 * Turns the effect requests drained from the engine into short-lived particles, moves them, and
 * hands them to the scene renderer as mesh instances. Update runs after the engine step: it spawns
 * for new requests, tops up looping effects, then ages and moves what is alive. Submit follows in
 * the same frame, once the scene has begun its own frame, and only reads the particles. Both work
 * on one array whose first _count entries are the live ones, so nothing is allocated per particle.
 * Reserve is called once at start-up to make room in the scene's buffers.
 */
using System.Numerics;
using Swarmline.Engine.Desktop.Rendering;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Desktop.Effects;

/// <summary>
/// Realises the engine's particle requests in one fixed buffer of particles drawn through the
/// scene's instance buffers. Presets: "confetti" (tumbling paper in many colours), "puff" (a small
/// grey cloud), "burst" (a fast golden flash), "coin_blast" (coins thrown up). A looping play emits
/// its burst count every second until stopped. An unknown preset shows as a puff and is logged once.
/// </summary>
internal sealed class ParticleRenderer
{
    /// <summary>
    /// Upper limit on live particles across every effect together. Spawn drops whatever goes beyond
    /// it, and Reserve sizes the scene's buffers from it, so the two stay in step when it changes.
    /// </summary>
    public const int Capacity = 8192;

    private static readonly Color[] ConfettiColors =
    {
        Color.FromBytes(255, 90, 120), Color.FromBytes(255, 200, 40), Color.FromBytes(80, 200, 255),
        Color.FromBytes(120, 220, 110), Color.FromBytes(190, 120, 255), Color.FromBytes(255, 150, 60),
    };

    /// <summary>
    /// Live particles fill indices 0 to _count - 1 without gaps. Their order is not kept, because a
    /// dead one is replaced by the last.
    /// </summary>
    private readonly Particle[] _particles = new Particle[Capacity];
    private readonly List<ParticleRequest> _requests = new(EffectSystem.Capacity);
    private readonly List<Loop> _loops = new(64);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// The fixed seed makes the same sequence of spawns give the same looks on each run.
    /// </summary>
    private readonly Random _random = new(7);
    private readonly Log _log;
    private int _count;

    public ParticleRenderer(Log log) => _log = log;

    public int LiveCount => _count;

    /// <summary>Takes the frame's requests and moves the particles by the frame's game time.</summary>
    public void Update(EngineContext engine)
    {
        float dt = engine.Time.FrameDeltaTime;
        _requests.Clear();
        engine.Effects.Drain(_requests);
        for (int i = 0; i < _requests.Count; i++)
        {
            ParticleRequest r = _requests[i];
            switch (r.Kind)
            {
                case ParticleRequestKind.Play:
                    Spawn(r.Preset, r.Position, r.Count);
                    if (r.Effect.Loop)
                    {
                        // Playing an effect that already loops replaces its entry; a second entry
                        // would double its rate.
                        StopLoop(r.Effect);
                        // A looping play with a count of zero still emits one particle a second.
                        _loops.Add(new Loop(r.Effect, r.Preset, Math.Max(1, r.Count)));
                    }
                    break;
                case ParticleRequestKind.Emit:
                    Spawn(r.Preset, r.Position, r.Count);
                    break;
                // Any other kind ends the loop only; particles already in the air live out their
                // time.
                default:
                    StopLoop(r.Effect);
                    break;
            }
        }
        // Walked backwards so that RemoveAt shifts only entries already visited.
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            Loop loop = _loops[i];
            // Checked before the effect's transform is read below, and it also drops loops whose
            // effect ended without a stop request.
            if (!loop.Effect.IsAlive() || !loop.Effect.IsPlaying)
            {
                _loops.RemoveAt(i);
                continue;
            }
            // Debt carries the fraction of a particle between frames. At 30 per second and a dt of
            // 1/60 it grows by 0.5, so one particle appears every second frame.
            loop.Debt += loop.PerSecond * dt;
            int n = (int)loop.Debt;
            loop.Debt -= n;
            // Loop is a struct, so the new debt is lost unless the copy is written back.
            _loops[i] = loop;
            if (n > 0)
            {
                Spawn(loop.Preset, loop.Effect.Transform.Position, n);
            }
        }
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and stepping i back makes the loop age and
                // move that one too.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            // The factor is held at zero because a drag times dt above 1 would turn the velocity
            // round. Confetti at a dt of 0.1 keeps 1 - 0.16 = 0.84 of its speed.
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
    }

    /// <summary>Sizes the scene's buffers of the particle meshes for a full particle buffer on top of the scene's own, so a big fight allocates nothing.</summary>
    public static void Reserve(SceneRenderer scene)
    {
        const int SceneHeadroom = 256;
        // Each of the three meshes gets the full capacity, since all live particles may share one
        // mesh.
        scene.Reserve(MeshLibrary.ConfettiSlot, Capacity + SceneHeadroom);
        scene.Reserve(MeshLibrary.BlobSlot, Capacity + SceneHeadroom);
        scene.Reserve(MeshLibrary.ParticleCoinSlot, Capacity + SceneHeadroom);
    }

    /// <summary>Adds every live particle to the scene's instance buffers.</summary>
    public void Submit(SceneRenderer scene)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            // Stays below 1, as Update has removed every particle whose age reached its life.
            float t = p.Age / p.Life;
            float size = p.Size * MathUtil.LerpUnclamped(1f, p.EndScale, t);
            // Full opacity for the first 70 % of the life, then a straight fade to nothing: at t =
            // 0.85 it is 0.5.
            float fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
            Color c = p.Color.WithAlpha(p.Color.A * fade);
            // Puffs are cards painted round, so they face the camera instead of tumbling.
            Quaternion q = p.Mesh == MeshLibrary.BlobSlot ? scene.CameraRotation : Quaternion.CreateFromAxisAngle(p.Axis, p.Angle);
            scene.Add(p.Mesh, FrameConvert.InstanceMatrix(p.Position, q, new Vector3(size), c, false));
        }
    }

    private void StopLoop(ParticleEffect effect)
    {
        for (int i = _loops.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_loops[i].Effect, effect))
            {
                _loops.RemoveAt(i);
            }
        }
    }

    private void Spawn(string preset, Vector3 at, int count)
    {
        // Stops quietly when the buffer is full; a count of zero or less spawns nothing.
        for (int i = 0; i < count && _count < Capacity; i++)
        {
            // Fields a preset leaves unset stay zero, such as the age, the starting angle and the
            // spin of a burst.
            var p = new Particle { Position = at, Axis = RandomUnit() };
            switch (preset)
            {
                case "confetti":
                    p.Mesh = MeshLibrary.ConfettiSlot;
                    p.Velocity = new Vector3(Range(-4f, 4f), Range(6f, 11f), Range(-4f, 4f));
                    p.Gravity = 9f;
                    p.Drag = 1.6f;
                    p.Size = Range(0.18f, 0.3f);
                    p.EndScale = 0.8f;
                    p.Spin = Range(6f, 14f);
                    p.Life = Range(1.8f, 2.8f);
                    p.Color = ConfettiColors[_random.Next(ConfettiColors.Length)];
                    break;
                case "burst":
                    p.Mesh = MeshLibrary.BlobSlot;
                    p.Velocity = RandomUnit() * Range(5f, 9f);
                    p.Gravity = 0f;
                    p.Drag = 3.5f;
                    p.Size = Range(0.25f, 0.45f);
                    p.EndScale = 0.1f;
                    p.Life = Range(0.45f, 0.75f);
                    p.Color = _random.Next(2) == 0 ? Color.FromBytes(255, 220, 60) : Color.FromBytes(255, 150, 50);
                    break;
                case "coin_blast":
                    p.Mesh = MeshLibrary.ParticleCoinSlot;
                    p.Velocity = new Vector3(Range(-3f, 3f), Range(7f, 12f), Range(-3f, 3f));
                    p.Gravity = 16f;
                    p.Drag = 0.3f;
                    p.Size = Range(0.35f, 0.5f);
                    p.EndScale = 1f;
                    p.Spin = Range(8f, 16f);
                    // Replaces the random axis, so coins turn about the vertical.
                    p.Axis = Vector3.UnitY;
                    p.Life = Range(1.1f, 1.6f);
                    p.Color = Color.White;
                    break;
                default:
                    // The name is matched exactly, case included, and the set keeps an unknown one
                    // from being logged for each particle.
                    if (preset != "puff" && _warned.Add(preset))
                    {
                        _log.Warning($"No particle look named '{preset}'; showing a puff.");
                    }
                    p.Mesh = MeshLibrary.BlobSlot;
                    p.Velocity = RandomUnit() * Range(0.8f, 2f) + new Vector3(0f, 0.8f, 0f);
                    // Negative gravity makes the puff drift upwards.
                    p.Gravity = -0.5f;
                    p.Drag = 2.5f;
                    // Small and faint: a fight kills many bees at once, and their puffs must not hide it.
                    p.Size = Range(0.1f, 0.18f);
                    p.EndScale = 1.8f;
                    p.Life = Range(0.35f, 0.55f);
                    float g = Range(0.85f, 1f);
                    p.Color = new Color(g, g, g * 0.95f, 0.6f);
                    break;
            }
            _particles[_count++] = p;
        }
    }

    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private Vector3 RandomUnit()
    {
        var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
        // A vector this close to zero has no dependable direction to normalise, so straight up
        // stands in.
        return v.LengthSquared() < 1e-4f ? Vector3.UnitY : Vector3.Normalize(v);
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Axis;
        public Color Color;
        public float Angle;
        public float Spin;
        public float Size;
        public float EndScale;
        public float Gravity;
        public float Drag;
        public float Age;
        public float Life;
        public int Mesh;
    }

    private record struct Loop(ParticleEffect Effect, string Preset, float PerSecond)
    {
        public float Debt;
    }
}
