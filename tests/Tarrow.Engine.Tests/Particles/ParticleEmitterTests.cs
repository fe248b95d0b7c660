/*
 * Tests particle emitters by stepping a headless host 0.1 s per frame and then looking at the
 * particles or at the quads they draw. Burst builds an emitter with a known number of particles,
 * and its setup callback changes what a test needs changed. After host.RunFrame has moved time on,
 * tests read ParticleCount and Particles, or pass a QuadSink to EmitGeometry. Colour gradients and
 * replaying a finished emitter have small classes of their own at the end.
 */
using System.Numerics;

namespace Tarrow.Engine.Tests.Particles;

public class ParticleEmitterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own host and clock.
    /// The host exists before any test makes a scene object.
    /// </summary>
    private readonly HeadlessHost host = TestHost.Make(0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stores four corners per quad in the order they were given, so quad n starts at Corners[4 *
    /// n]. A triangle is treated as an error.
    /// </summary>
    private sealed class QuadSink : IGeometrySink
    {
        public readonly List<WorldVertex> Corners = new();
        public int Quads;
        public void AddTriangle(in WorldVertex a, in WorldVertex b, in WorldVertex c) => throw new InvalidOperationException("particles draw quads");
        public void AddQuad(in WorldVertex a, in WorldVertex b, in WorldVertex c, in WorldVertex d)
        {
            Quads++;
            Corners.Add(a); Corners.Add(b); Corners.Add(c); Corners.Add(d);
        }
    }

    /// <summary>
    /// With no emission rate and no looping, the count is exactly that of the one burst at time 0.
    /// setup runs last, so it can override each of these values, and it runs inside the
    /// AddComponent callback so that the emitter starts with its final settings.
    /// </summary>
    private static ParticleEmitter Burst(string name = "Hit", int count = 12, Action<ParticleEmitter>? setup = null)
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<ParticleEmitter>(e =>
        {
            e.EmissionRate = 0;
            e.Duration = 1;
            e.Looping = false;
            e.StartLifetime = 0.5f;
            e.AddBurst(0, count);
            setup?.Invoke(e);
        });
    }

    [Fact]
    public void BurstEmitsItsCount_ThenParticlesDieAfterTheirLifetime()
    {
        var e = Burst();
        host.RunFrame();
        Assert.Equal(12, e.ParticleCount);
        Assert.True(e.IsPlaying);
        // Particles have age 0 in the frame that emits them, so four more frames make them 0.4 s
        // old, still under the 0.5 s lifetime.
        host.RunFrames(4);
        Assert.Equal(12, e.ParticleCount);
        host.RunFrame();   // 0.5 s old
        Assert.Equal(0, e.ParticleCount);
        // Twelve frames in all is 1.2 s, past the 1 s duration. With the cycle over and no
        // particle left, the emitter is neither playing nor alive.
        host.RunFrames(6);
        Assert.False(e.IsPlaying);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void LoopingEmitter_RepeatsBurstsEachCycle_AndRateAddsUp()
    {
        var e = Burst(setup: x =>
        {
            x.Looping = true;
            x.EmissionRate = 10;
            // A long lifetime and a high cap keep deaths and the limit out of the count.
            x.StartLifetime = 100;
            x.MaxParticles = 500;
        });
        host.RunFrames(10);   // one second: burst at 0 and the next cycle's burst at 1.0, plus 10 from the rate
        // Two bursts of 12 plus 10 from the rate make 34. One less is accepted because the tenths
        // of a second are summed in floating point.
        Assert.InRange(e.ParticleCount, 33, 34);
        // A plain Stop ends emission but leaves living particles alone; only with clear: true are
        // they removed at once.
        e.Stop();
        host.RunFrames(5);
        Assert.False(e.IsEmitting);
        Assert.InRange(e.ParticleCount, 33, 34);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void MaxParticles_CapsEmission()
    {
        var e = Burst(count: 50, setup: x => x.MaxParticles = 20);
        host.RunFrame();
        Assert.Equal(20, e.ParticleCount);
    }

    [Fact]
    public void An_emitter_makes_one_particle_array_of_the_size_its_setup_gave()
    {
        // Every emitter used to make a 1,000-particle array and a second one when its setup set
        // MaxParticles: a level's pool of notes allocated 49 MB that way in its load frame.
        const int emitters = 50;
        var made = new List<ParticleEmitter>();
        // Counts this thread's allocations only, so work on other threads does not blur the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < emitters; i++) made.Add(Burst(count: 30, setup: x => x.MaxParticles = 40));
        // The frame belongs to the measurement, since an array made only when the burst is emitted
        // must be counted too.
        host.RunFrame();
        long perEmitter = (GC.GetAllocatedBytesForCurrentThread() - before) / emitters;
        int defaultArray = 1000 * System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>();
        // An array for 40 particles is 1/25 of the default one. A limit of a quarter leaves room
        // for the scene object and the emitter itself, but not for a default array.
        Assert.True(perEmitter < defaultArray / 4, $"{perEmitter} bytes per emitter; a default array alone is {defaultArray}");
        Assert.All(made, e => Assert.Equal(30, e.ParticleCount));

        // A later change of size keeps the particles that fit.
        made[0].MaxParticles = 10;
        Assert.Equal(10, made[0].ParticleCount);
        made[0].MaxParticles = 60;
        made[0].Emit(100);
        // Ten particles were kept and 100 more were asked for, so the new limit of 60 is filled
        // exactly.
        Assert.Equal(60, made[0].ParticleCount);

        // An emitter never enabled makes its array when told to emit.
        var sleeping = new SceneObject("Inactive");
        // The object is switched off before the component is added, so the emitter never gets
        // enabled.
        sleeping.SetActive(false);
        var e = sleeping.AddComponent<ParticleEmitter>(x => x.MaxParticles = 8);
        e.Emit(20);
        Assert.Equal(8, e.ParticleCount);
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles_OtherSeedDoesNot()
    {
        // A speed range and a sphere make the emitter draw random numbers; with fixed values the
        // seed would make no difference. A and B differ in name only, which must not affect the
        // result.
        var a = Burst("A", setup: x => { x.Seed = 7; x.StartSpeed = new FloatRange(1, 5); x.Shape = EmitterShape.Sphere; });
        var b = Burst("B", setup: x => { x.Seed = 7; x.StartSpeed = new FloatRange(1, 5); x.Shape = EmitterShape.Sphere; });
        var c = Burst("C", setup: x => { x.Seed = 8; x.StartSpeed = new FloatRange(1, 5); x.Shape = EmitterShape.Sphere; });
        host.RunFrames(3);
        Assert.True(a.Particles.SequenceEqual(b.Particles));
        Assert.False(a.Particles.SequenceEqual(c.Particles));
    }

    [Theory]
    [InlineData(EmitterShape.Sphere)]
    [InlineData(EmitterShape.Hemisphere)]
    [InlineData(EmitterShape.Cone)]
    [InlineData(EmitterShape.Circle)]
    [InlineData(EmitterShape.Box)]
    public void Shapes_PlaceAndAimParticlesAsTheirShape(EmitterShape shape)
    {
        // Many particles are checked because their places and directions are random. The cap is
        // set to match, so that none of the 200 is cut off.
        var e = Burst(count: 200, setup: x =>
        {
            x.Shape = shape;
            x.ShapeRadius = 2;
            x.ShapeAngle = 30;
            x.ShapeBoxSize = new Vector3(2, 4, 6);
            x.StartSpeed = 1;
            x.MaxParticles = 200;
        });
        host.RunFrame();
        foreach (var p in e.Particles)
        {
            // The start speed of 1 is needed here: a zero velocity has no direction to normalize.
            var dir = Vector3.Normalize(p.Velocity);
            var start = p.Position;   // emitted this frame: not moved yet
            switch (shape)
            {
                case EmitterShape.Sphere: Assert.True(start.Length() <= 2.0001f); break;
                case EmitterShape.Hemisphere: Assert.True(dir.Z >= 0 && start.Z >= 0); break;
                // The cone opens along +z, and 30 degrees is measured from that axis, so z must be
                // at least cos 30°, about 0.866. Particles start on the flat base, where z is 0.
                case EmitterShape.Cone: Assert.True(dir.Z >= MathF.Cos(30 * MathUtil.Deg2Rad) - 1e-4f && MathF.Abs(start.Z) < 1e-5f); break;
                case EmitterShape.Circle: Assert.True(MathF.Abs(dir.Z) < 1e-5f && new Vector2(start.X, start.Y).Length() <= 2.0001f); break;
                // Sizes are full widths centred on the emitter, so widths of 2 and 4 allow 1 and 2
                // to either side. Particles fly straight along +z.
                case EmitterShape.Box: Assert.True(dir == Vector3.UnitZ && MathF.Abs(start.X) <= 1 && MathF.Abs(start.Y) <= 2); break;
            }
        }
    }

    [Fact]
    public void Geometry_OneCameraFacingQuadPerParticle_WithLifetimeColourAndSize()
    {
        var camObj = new SceneObject("Camera");
        var camera = camObj.AddComponent<Camera>();
        camObj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);   // looking along +x: right is -z
        // Speed 0 and a point shape put all five particles exactly on the emitter, so the corners
        // depend on size and camera alone.
        var e = Burst(count: 5, setup: x =>
        {
            x.StartSpeed = 0;
            x.StartSize = 2;
            x.StartLifetime = 1;
            x.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            x.ColorOverLifetime = Gradient.Fade(Color.Red, new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0));
            x.Shape = EmitterShape.Point;
        });
        e.Transform.Position = new Vector3(0, 0, 3);
        // The first frame emits at age 0 and the other five add 0.5 s, half of the 1 s lifetime.
        host.RunFrames(6);   // half a life: size 1, alpha 0.5

        var sink = new QuadSink();
        e.EmitGeometry(camera, sink);
        Assert.Equal(5, sink.Quads);
        var a = sink.Corners[0];
        var b = sink.Corners[1];
        var c = sink.Corners[2];
        // Size 1 (half of 2), spread along the camera's right (-z here) and up; nothing along its view (x).
        var expected = new Vector3(0, 0, 3) - camera.Transform.Right * 0.5f - camera.Transform.Up * 0.5f;
        Assert.True(Vector3.Distance(expected, a.Position) < 1e-3f, $"corner at {a.Position}, expected {expected}");
        Assert.Equal(1f, Vector3.Distance(a.Position, b.Position), 3);
        Assert.Equal(0f, b.Position.X - a.Position.X, 3);
        // Wound as the renderer's sprites are (lower left, upper left, upper right): wound the other
        // way, the window's back-face culling dropped every particle.
        Assert.True(Vector3.Dot(b.Position - a.Position, camera.Transform.Up) > 0.99f, "the second corner is not above the first");
        Assert.True(Vector3.Dot(c.Position - b.Position, camera.Transform.Right) > 0.99f, "the third corner is not right of the second");
        // The third corner is the upper right one, so it carries the far corner of the texture.
        Assert.Equal(new Vector2(1, 1), c.UV);
        Assert.Equal(new Color(1, 0, 0, 0.5f), a.Color);
    }

    [Fact]
    public void WorldSpaceParticles_StayPut_LocalOnesFollowTheEmitter()
    {
        var world = Burst("World", count: 1, setup: x => { x.SimulationSpace = SimulationSpace.World; x.StartSpeed = 0; x.Shape = EmitterShape.Point; x.StartLifetime = 10; });
        var local = Burst("Local", count: 1, setup: x => { x.StartSpeed = 0; x.Shape = EmitterShape.Point; x.StartLifetime = 10; });
        host.RunFrame();
        // Both emitters move after their particle was born, and no frame runs before drawing, so
        // the local one's shift must be applied when the geometry is made.
        world.Transform.Position = new Vector3(5, 0, 0);
        local.Transform.Position = new Vector3(5, 0, 0);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var ws = new QuadSink();
        var ls = new QuadSink();
        world.EmitGeometry(cam, ws);
        local.EmitGeometry(cam, ls);
        // Corners 0 and 2 lie opposite each other, so their mean is the quad's centre, whatever
        // its size or the way the camera faces.
        Assert.Equal(0f, (ws.Corners[0].Position + ws.Corners[2].Position).X / 2, 4);
        Assert.Equal(5f, (ls.Corners[0].Position + ls.Corners[2].Position).X / 2, 4);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 12)]
    public void ScaledEmitterWaitsOutAPause_UnscaledOneDoesNot(bool unscaled, int expected)
    {
        host.Runtime.Clock.TimeScale = 0;
        // ClearBursts removes the helper's burst at 0 as well as the one just added, which leaves
        // only the 12 at 0.3 s. Without it the helper's burst would be there too and spoil the
        // count.
        var e = Burst(setup: x => { x.UseUnscaledTime = unscaled; x.AddBurst(0.3f, 0); x.ClearBursts(); x.AddBurst(0.3f, 12); });
        // Four frames are 0.4 s of unscaled time, enough to reach the burst at 0.3 s, while scaled
        // time stands at 0.
        host.RunFrames(4);
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void PlayReachesChildEmitters_AndDeactivationClears()
    {
        var parent = Burst("Parent", setup: x => x.PlayOnAwake = false);
        var childObj = new SceneObject("Sparks", parent.Transform);
        var child = childObj.AddComponent<ParticleEmitter>(x => { x.PlayOnAwake = false; x.EmissionRate = 0; x.AddBurst(0, 3); });
        // Shows that neither emitter starts by itself, so the particles seen later come from the
        // Play call.
        host.RunFrame();
        Assert.Equal(0, child.ParticleCount);
        parent.Play();
        host.RunFrame();
        Assert.Equal(3, child.ParticleCount);
        Assert.Equal(12, parent.ParticleCount);
        parent.SceneObject.SetActive(false);
        // No frame runs after SetActive, so the child, switched off through its parent, must clear
        // at once.
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsPlaying);
    }

    [Fact]
    public void PlayingEmitter_AllocatesNothingPerFrame()
    {
        // Puts births, deaths, random lifetimes, a size curve, a gradient and gravity to work
        // together, so that each is covered by the measurement.
        var e = Burst(setup: x =>
        {
            x.Looping = true;
            x.EmissionRate = 200;
            x.StartLifetime = new FloatRange(0.2f, 0.6f);
            x.SizeOverLifetime = AnimationCurve.EaseInOut(0, 1, 1, 0);
            x.ColorOverLifetime = Gradient.Between(Color.White, Color.Clear);
            x.GravityModifier = 1;
        });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var sink = new QuadSink();
        // Two seconds is well beyond the longest lifetime of 0.6 s, so the number of living
        // particles has settled before measuring.
        host.RunFrames(20);
        // Keeps the sink's own list from growing while measured. With up to about 132 particles
        // alive (200 × 0.6 + 12), 20 frames add some 10,600 corners.
        sink.Corners.Capacity = 100_000;
        Assert.Equal(0, Allocations.QuietestOf(3, () =>
        {
            for (int i = 0; i < 20; i++)
            {
                host.RunFrame();
                e.EmitGeometry(cam, sink);
            }
        }));
        Assert.True(sink.Quads > 0);
    }
}

/// <summary>
/// Colour and alpha keys sit at different times, so each must be blended between its own
/// neighbours. At 0.25 the colour is halfway from red to blue (0.5 each), while alpha has fallen by
/// a quarter to 0.75. Times below 0 or above 1 give the first or last key.
/// </summary>
public class GradientTests
{
    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.75f)]
    [InlineData(0.75f, 0f, 0.5f, 0.25f)]
    [InlineData(2f, 0f, 0f, 0f)]
    public void Gradient_BlendsColourAndAlphaKeysSeparately(float t, float red, float blue, float alpha)
    {
        var g = new Gradient(
            new[] { new GradientColorKey(0, Color.Red), new GradientColorKey(0.5f, Color.Blue), new GradientColorKey(1, Color.Black) },
            new[] { new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0) });
        var c = g.Evaluate(t);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(blue, c.B, 4);
        Assert.Equal(alpha, c.A, 4);
    }
}

public class ParticleReplayTests
{
    [Fact]
    public void PlayAfterTheCycleEnded_StartsANewCycleBesideTheLastParticles()
    {
        using var host = TestHost.Make(0.1f);
        // A lifetime of 1 s outlasts the 0.2 s cycle, so emission ends while the particles live
        // on.
        var e = new SceneObject("Level").AddComponent<ParticleEmitter>(x =>
        {
            x.EmissionRate = 0;
            x.Duration = 0.2f;
            x.Looping = false;
            x.StartLifetime = 1;
            x.AddBurst(0, 4);
        });
        host.RunFrames(3);
        Assert.False(e.IsEmitting);
        // Living particles keep the emitter playing after it has stopped emitting.
        Assert.True(e.IsPlaying);
        e.Play();
        host.RunFrame();
        // Play begins a new cycle without clearing: four old particles, still well within their 1
        // s, and four new ones.
        Assert.Equal(8, e.ParticleCount);
    }
}
