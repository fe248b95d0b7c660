using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// Emits, moves and draws particles: a cycle of <see cref="Duration"/> seconds with a steady
/// rate and bursts, particles with a random start lifetime, speed, size, colour and rotation
/// from a shape, pulled by gravity, sized and tinted over their life, drawn as camera-facing
/// quads. Particles live in one array of <see cref="MaxParticles"/>, made once when the emitter is
/// first enabled or emits (after its setup has settled the size), so a playing emitter allocates nothing.
/// The same seed gives the same particles. A deactivated emitter stops and clears, so a pooled
/// effect comes back clean; with <see cref="PlayOnAwake"/> it plays whenever it is enabled.
/// </summary>
public sealed class ParticleEmitter : Renderer, ICustomGeometry
{
    private Particle[] particles = Array.Empty<Particle>();
    private int maxParticles = 1000;
    private int count;
    private uint seed = 1;
    private ParticleRandom rng = new(1);
    private bool playing, emitting, firstStep;
    private double cycleTime;
    private int nextBurst;
    private float rateCarry;
    private readonly List<ParticleBurst> bursts = new();

    // The cycle ------------------------------------------------------------

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10;
    /// <summary>Bursts of each cycle, by time.</summary>
    public IReadOnlyList<ParticleBurst> Bursts => bursts;
    public bool UseUnscaledTime { get; set; }
    /// <summary>Restarts the random sequence: emitters with the same seed and the same calls make the same particles.</summary>
    public uint Seed
    {
        get => seed;
        set
        {
            seed = value;
            rng = new ParticleRandom(value);
        }
    }

    /// <summary>The most particles alive at once; the size of the emitter's one array.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            int n = Math.Max(1, value);
            if (n == maxParticles) return;
            maxParticles = n;
            // Setup sets this before the array exists; only a change after that costs a new array.
            if (particles.Length == 0) return;
            Array.Resize(ref particles, n);
            count = Math.Min(count, n);
        }
    }

    // Made on first use rather than with the component: an emitter is set up after it is made, and
    // a pool of hundreds of notes would otherwise make each array twice (60 kB at the default size).
    private void MakeParticleArray()
    {
        if (particles.Length == 0) particles = new Particle[maxParticles];
    }

    // Each particle's start ------------------------------------------------

    public FloatRange StartLifetime { get; set; } = 5;
    public FloatRange StartSpeed { get; set; } = 5;
    public FloatRange StartSize { get; set; } = 1;
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0;
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0;
    public ColorRange StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is drawn from a random point of this instead of <see cref="StartColor"/>.</summary>
    public Gradient? StartColorGradient { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ShapeRadius { get; set; } = 1;
    /// <summary>Opening of a cone, in degrees.</summary>
    public float ShapeAngle { get; set; } = 25;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;
    /// <summary>0 emits from the surface or rim only, 1 from the whole volume.</summary>
    public float ShapeThickness { get; set; } = 1;

    // Over the particle's life -------------------------------------------

    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>Multiplies the start size over normalized age.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Multiplies the start colour over normalized age.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>The part of the material's texture each quad shows.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    // State ---------------------------------------------------------------

    /// <summary>The live particles, oldest first until some die.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public int ParticleCount => count;
    /// <summary>Playing: emitting, or waiting for the last particles of a finished cycle to die.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    /// <summary>Emitting or with particles left.</summary>
    public bool IsAlive => emitting || count > 0;

    public ParticleEmitter AddBurst(float time, int count)
    {
        int at = bursts.Count;
        while (at > 0 && bursts[at - 1].Time > time) at--;
        bursts.Insert(at, new ParticleBurst(time, Math.Max(0, count)));
        return this;
    }

    public void ClearBursts() => bursts.Clear();

    protected override void OnEnable()
    {
        base.OnEnable();
        MakeParticleArray();
        Runtime.GetSystem<ParticleSimulation>().Add(this);
        if (PlayOnAwake) Play(withChildren: false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Runtime.GetSystem<ParticleSimulation>().Remove(this);
        StopSelf(clear: true);
    }

    // Control ---------------------------------------------------------------

    /// <summary>
    /// Starts a cycle from its beginning, and so do emitters below it. An emitter still emitting
    /// goes on undisturbed; one whose cycle ended starts a new one beside its last particles.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (!emitting)
        {
            playing = emitting = true;
            cycleTime = 0;
            nextBurst = 0;
            rateCarry = 0;
            firstStep = true;
        }
        if (withChildren) ForChildren(Transform, ChildAction.Play);
    }

    /// <summary>Stops emitting; the particles out there live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        StopSelf(clear);
        if (withChildren) ForChildren(Transform, clear ? ChildAction.StopClear : ChildAction.Stop);
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(Transform, ChildAction.Clear);
    }

    private void StopSelf(bool clear)
    {
        playing = emitting = false;
        if (clear) count = 0;
    }

    private enum ChildAction { Play, Stop, StopClear, Clear }

    // Walks the tree without a list, so playing an effect allocates nothing.
    private static void ForChildren(Transform t, ChildAction action)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var e = child.SceneObject.GetComponent<ParticleEmitter>();
            if (e != null)
            {
                switch (action)
                {
                    case ChildAction.Play: e.Play(false); break;
                    case ChildAction.Stop: e.StopSelf(false); break;
                    case ChildAction.StopClear: e.StopSelf(true); break;
                    default: e.count = 0; break;
                }
            }
            ForChildren(child, action);
        }
    }

    /// <summary>Emits <paramref name="n"/> particles at once, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        if (n > 0) MakeParticleArray();
        for (int i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    // Simulation ------------------------------------------------------------

    internal void Simulate(float dt)
    {
        Age(dt);
        if (emitting) RunCycle(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    private void Age(float dt)
    {
        if (count == 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in and look at this slot again.
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
    }

    private void RunCycle(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        double before = cycleTime;
        cycleTime += dt;
        if (firstStep)
        {
            // Bursts at time 0 belong to the first step, even a step of no time.
            firstStep = false;
            before = -1;
        }
        while (true)
        {
            double end = Math.Min(cycleTime, duration);
            FireBursts(end);
            EmitRate((float)Math.Max(0, end - Math.Max(before, 0)));
            if (cycleTime < duration) return;
            if (!Looping)
            {
                emitting = false;
                return;
            }
            cycleTime -= duration;
            before = 0;
            nextBurst = 0;
            // Bursts at time 0 of the next cycle fire as it begins.
            FireBursts(cycleTime);
        }
    }

    private void FireBursts(double upTo)
    {
        while (nextBurst < bursts.Count && bursts[nextBurst].Time <= upTo + 1e-6)
        {
            Emit(bursts[nextBurst].Count);
            nextBurst++;
        }
    }

    private void EmitRate(float seconds)
    {
        if (EmissionRate <= 0 || seconds <= 0) return;
        rateCarry += EmissionRate * seconds;
        int n = (int)rateCarry;
        rateCarry -= n;
        Emit(n);
    }

    private void Spawn()
    {
        ShapeSampler.Sample(Shape, ShapeRadius, ShapeAngle, ShapeBoxSize, ShapeThickness, ref rng, out var pos, out var dir);
        float speed = StartSpeed.Sample(ref rng);
        if (SimulationSpace == SimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        ref var p = ref particles[count++];
        p.Position = pos;
        p.Velocity = dir * speed;
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Sample(ref rng));
        p.StartSize = StartSize.Sample(ref rng);
        p.StartColor = StartColorGradient?.Evaluate(rng.NextFloat()) ?? StartColor.Sample(ref rng);
        p.Rotation = StartRotation.Sample(ref rng);
        p.AngularVelocity = AngularVelocity.Sample(ref rng);
    }

    // Looks -----------------------------------------------------------------

    public float SizeOf(in Particle p) => p.StartSize * (SizeOverLifetime?.Evaluate(p.NormalizedAge) ?? 1);

    public Color ColorOf(in Particle p) => ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>Writes one camera-facing quad per particle, sized by the emitter's scale.</summary>
    public void EmitGeometry(Camera camera, IGeometrySink sink)
    {
        if (count == 0) return;
        // The camera's right and up in the world are the view matrix's first two columns; this
        // also holds for cameras with their own view (mirrors).
        var view = camera.ViewMatrix;
        var right = Vector3.Normalize(new Vector3(view.M11, view.M21, view.M31));
        var up = Vector3.Normalize(new Vector3(view.M12, view.M22, view.M32));
        bool local = SimulationSpace == SimulationSpace.Local;
        var world = Transform.WorldMatrix;
        float scale = Transform.LossyScale.X;
        var uv = UVRect;
        var uv0 = new Vector2(uv.X, uv.Y);
        var uv1 = new Vector2(uv.X + uv.Width, uv.Y);
        var uv2 = new Vector2(uv.X + uv.Width, uv.Y + uv.Height);
        var uv3 = new Vector2(uv.X, uv.Y + uv.Height);
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = local ? Vector3.Transform(p.Position, world) : p.Position;
            float half = SizeOf(p) * scale * 0.5f;
            if (half <= 0) continue;
            float a = p.Rotation * MathUtil.Deg2Rad;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            var colour = ColorOf(p);
            // Wound as sprites are (lower left, upper left, upper right, lower right), so the quad
            // faces the camera: the other way round, back-face culling dropped every particle.
            sink.AddQuad(
                new WorldVertex(centre - r - u, uv0, colour),
                new WorldVertex(centre - r + u, uv3, colour),
                new WorldVertex(centre + r + u, uv2, colour),
                new WorldVertex(centre + r - u, uv1, colour));
        }
    }
}
