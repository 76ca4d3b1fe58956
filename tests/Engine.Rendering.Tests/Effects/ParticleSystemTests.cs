/*
 * Checks particle emission, bursts, stopping, seeding, colour, spaces, start shapes and forces by
 * running a ParticleSystem without a renderer. Most tests build settings, start the system through
 * Played, advance it with Run in fixed steps, and compare the particle count with a sum worked out
 * by hand. Long lifetimes keep deaths out of such sums. Tests of single particles call Emit, which
 * adds them at once, with no Simulate step and no need for Play.
 */
using Engine.Core.Mathematics;

namespace Engine.Rendering.Tests.Effects;

public class ParticleSystemTests
{
    private static ParticleSystem Played(ParticleSystemSettings settings)
    {
        var system = new ParticleSystem(settings);
        system.Play();
        return system;
    }

    private static void Run(ParticleSystem system, float seconds, float dt = 1f / 60f)
    {
        // The small margin stops rounding in the summed t from adding one step too many: for 0.5 s
        // at 1/64 s the loop runs exactly 32 times.
        for (var t = 0f; t < seconds - 1e-4f; t += dt) system.Simulate(dt);
    }

    [Theory]
    // 24 a second for 0.5 s is 12; a start delay of 0.25 s leaves 0.25 s of emission (steps of 1/64 s add up exactly).
    [InlineData(24f, 0f, 0.5f, 12)]
    [InlineData(24f, 0.25f, 0.5f, 6)]
    [InlineData(0f, 0f, 1f, 0)]
    public void A_rate_emits_its_share_of_the_time_that_passed(float rate, float delay, float seconds, int expected)
    {
        // A lifetime of 10 s outlasts each run, so the living count equals the number emitted.
        var system = Played(new ParticleSystemSettings { Rate = rate, StartDelay = delay, Duration = 5f, Lifetime = FloatRange.Constant(10f) });
        Run(system, seconds, 1f / 64f);
        Assert.Equal(expected, system.ParticleCount);
    }

    [Theory]
    // A burst of 6 at 0.1 s, three cycles 0.25 s apart: 6 by 0.2 s, 12 by 0.4 s, 18 by 0.7 s and never more.
    [InlineData(0.05f, 0)]
    [InlineData(0.2f, 6)]
    [InlineData(0.4f, 12)]
    [InlineData(0.7f, 18)]
    [InlineData(2f, 18)]
    public void Bursts_fire_their_count_on_each_cycle(float seconds, int expected)
    {
        // The cap of 100 is far above the 18 particles expected, so only the burst's own cycle
        // count can end the emission.
        var system = Played(new ParticleSystemSettings
        {
            Duration = 3f, Lifetime = FloatRange.Constant(10f), MaxParticles = 100,
            Bursts = [new ParticleBurst(0.1f, FloatRange.Constant(6f), 3, 0.25f)],
        });
        Run(system, seconds);
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void A_loop_fires_its_bursts_again_every_cycle_and_a_full_system_emits_no_more()
    {
        var looping = Played(new ParticleSystemSettings
        {
            Duration = 0.5f, Loop = true, Lifetime = FloatRange.Constant(10f), MaxParticles = 100,
            Bursts = [new ParticleBurst(0f, FloatRange.Constant(4f), 1, 0f)],
        });
        Run(looping, 1.2f);
        // Cycles of 0.5 s start at 0, 0.5 and 1.0 s within the 1.2 s run, so the burst of 4 fires
        // three times: 12.
        Assert.Equal(12, looping.ParticleCount);

        // About 1000 particles are asked for in one second. None dies within it, so no place is
        // freed and the count stays at the cap of 7.
        var full = Played(new ParticleSystemSettings { Rate = 1000f, Duration = 5f, Lifetime = FloatRange.Constant(10f), MaxParticles = 7 });
        Run(full, 1f);
        Assert.Equal(7, full.ParticleCount);
    }

    [Fact]
    public void Stopping_ends_emission_while_the_living_particles_live_out_their_lives()
    {
        var system = Played(new ParticleSystemSettings { Rate = 50f, Loop = true, Lifetime = FloatRange.Constant(0.5f), MaxParticles = 100 });
        Run(system, 1f);
        var before = system.ParticleCount;
        // At 50 a second and 0.5 s of life, about 25 are alive at any time. The range leaves room
        // for the rounding of steps.
        Assert.InRange(before, 20, 30);
        system.Stop();
        Assert.False(system.IsPlaying);
        Assert.True(system.IsAlive());
        Run(system, 0.25f);
        // The particles differ in age when emission stops, so 0.25 s later some are dead and some
        // are not. After another 0.3 s, 0.55 s in all, even the youngest is past its 0.5 s.
        Assert.InRange(system.ParticleCount, 1, before - 1);
        Run(system, 0.3f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive());

        var cleared = Played(new ParticleSystemSettings { Rate = 50f, Loop = true, Lifetime = FloatRange.Constant(5f) });
        Run(cleared, 0.5f);
        // Without clear these particles, with 5 s to live, would still be there.
        cleared.Stop(clear: true);
        Assert.Equal(0, cleared.ParticleCount);
    }

    [Fact]
    public void A_one_off_system_stops_playing_once_its_cycle_ends_and_its_last_particle_is_gone()
    {
        var system = Played(new ParticleSystemSettings { Duration = 0.2f, Lifetime = FloatRange.Constant(0.3f), Bursts = [new ParticleBurst(0f, FloatRange.Constant(3f), 1, 0f)] });
        Run(system, 0.25f);
        // At 0.25 s the 0.2 s cycle is over but the particles live until 0.3 s: nothing is
        // emitted, yet the system still counts as playing. At 0.45 s both have ended.
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);
        Run(system, 0.2f);
        Assert.False(system.IsPlaying);
        Assert.False(system.IsAlive());
    }

    [Fact]
    public void Playing_with_children_starts_them_and_stopping_stops_them_unless_told_otherwise()
    {
        var child = new ParticleSystemSettings { Rate = 10f, Loop = true };
        var system = new ParticleSystem(new ParticleSystemSettings { Rate = 10f, Loop = true, Children = [child] });
        system.Play(withChildren: false);
        Assert.False(system.Children[0].IsPlaying);
        // The parent is already playing here, and the call must still reach the child.
        system.Play();
        Assert.True(system.Children[0].IsPlaying);
        system.Stop(withChildren: false);
        Assert.True(system.Children[0].IsEmitting);
        // The parent was stopped above, alone. A second Stop must not return early, or the child
        // would go on emitting.
        system.Stop();
        Assert.False(system.Children[0].IsEmitting);
    }

    [Fact]
    public void The_same_seed_plays_the_same_particles_and_each_play_starts_the_stream_again()
    {
        // Lifetime, speed, size and colour are ranges and the shape is a cone, so many values come
        // from the random stream and a difference between streams shows.
        var settings = new ParticleSystemSettings
        {
            Rate = 40f, Loop = true, Lifetime = new FloatRange(0.5f, 2f), Speed = new FloatRange(1f, 4f), Size = new FloatRange(0.1f, 0.4f),
            Color = new ColorRange(new float4(1, 0, 0, 1), new float4(0, 0, 1, 1)), Shape = new ParticleShape(ParticleShapeKind.Cone, 0.3f, 30f, float3.zero, false),
        };
        var a = new ParticleSystem(settings, seed: 5);
        var b = new ParticleSystem(settings, seed: 5);
        var c = new ParticleSystem(settings, seed: 6);
        foreach (var s in new[] { a, b, c })
        {
            // All three get the same pose before they play, so only the seed can make them differ.
            s.SetPose(float4x4.TRS(new float3(1, 2, 3), quaternion.RotateY(0.7f), 1f));
            s.Play();
            Run(s, 0.5f);
        }
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        Assert.NotEqual(a.Particles.ToArray(), c.Particles.ToArray());

        var first = a.Particles.ToArray();
        // Clearing removes the first run's particles, which would otherwise mix with those of the
        // second. ToArray above has kept a copy to compare with.
        a.Stop(clear: true);
        a.Play();
        Run(a, 0.5f);
        Assert.Equal(first, a.Particles.ToArray());
    }

    [Fact]
    public void The_start_colour_is_the_authored_one_until_set_and_tinting_keeps_its_alpha()
    {
        var system = Played(new ParticleSystemSettings { Color = ColorRange.Constant(new float4(1f, 1f, 1f, 0.4f)), Lifetime = FloatRange.Constant(5f) });
        Assert.Equal(new float4(1f, 1f, 1f, 0.4f), system.StartColor);
        system.TintStartColor(new float4(0.2f, 0.3f, 0.9f, 1f));
        // Red, green and blue come from the tint, while alpha stays at the authored 0.4 although
        // the tint carries 1.
        Assert.Equal(new float4(0.2f, 0.3f, 0.9f, 0.4f), system.StartColor);
        system.Emit(2);
        // Emit gives new particles the start colour of that moment, so the tint has to come first.
        Assert.All(system.Particles.ToArray(), p => Assert.Equal(new float4(0.2f, 0.3f, 0.9f, 0.4f), p.Color));
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void Emitting_at_a_point_puts_the_particles_there_whatever_the_space(ParticleSpace space)
    {
        var system = new ParticleSystem(new ParticleSystemSettings { Space = space, Speed = FloatRange.Constant(0f), Lifetime = FloatRange.Constant(1f) });
        // The pose moves, turns and scales, so a point placed without the right conversion would
        // land elsewhere in local space.
        system.SetPose(float4x4.TRS(new float3(5, 0, 0), quaternion.RotateY(1f), 2f));
        system.Emit(new float3(1, 2, 3), 3);
        Assert.Equal(3, system.ParticleCount);
        foreach (var p in system.Particles)
        {
            // Local particles store positions in the system's own frame and need its matrix to
            // reach the world; world particles are there already.
            var world = space == ParticleSpace.Local ? math.transform(system.WorldMatrix, p.Position) : p.Position;
            Assert.True(math.distance(world, new float3(1, 2, 3)) < 1e-4f, $"{world}");
        }
    }

    [Theory]
    [InlineData(ParticleShapeKind.Cone)]
    [InlineData(ParticleShapeKind.Sphere)]
    [InlineData(ParticleShapeKind.Box)]
    [InlineData(ParticleShapeKind.Circle)]
    public void Shapes_start_particles_inside_themselves_heading_their_way(ParticleShapeKind kind)
    {
        var shape = new ParticleShape(kind, 0.5f, 30f, new float3(1f, 2f, 3f), false);
        var random = new RandomStream(3);
        for (var i = 0; i < 200; i++)
        {
            // The stream is passed by ref, so it moves on with each call and the 200 samples
            // differ.
            shape.Sample(ref random, out var p, out var d);
            Assert.Equal(1f, math.length(d), 4);
            switch (kind)
            {
                // Particles start on a flat disc at z = 0 and head within 30° of +z. For a unit
                // direction that means z is at least cos 30°, about 0.866.
                case ParticleShapeKind.Cone:
                    Assert.True(math.length(p.xy) <= 0.5f + 1e-4f && p.z == 0f);
                    Assert.True(d.z >= MathF.Cos(30f * math.TORADIANS) - 1e-4f, $"{d} leaves the cone");
                    break;
                // A dot product of zero or more means that no particle heads back towards the
                // centre.
                case ParticleShapeKind.Sphere:
                    Assert.True(math.length(p) <= 0.5f + 1e-4f);
                    Assert.True(math.dot(p, d) >= 0f);
                    break;
                // The size (1, 2, 3) is the full width, so the bounds are its halves: 0.5, 1 and
                // 1.5.
                case ParticleShapeKind.Box:
                    Assert.True(math.abs(p.x) <= 0.5001f && math.abs(p.y) <= 1.0001f && math.abs(p.z) <= 1.5001f, $"{p} is outside the box");
                    break;
                // The circle lies flat in the xz plane, and its directions stay in that plane too.
                default:
                    Assert.Equal(0f, p.y);
                    Assert.True(math.length(p.xz) <= 0.5f + 1e-4f && d.y == 0f);
                    break;
            }
        }
    }

    [Fact]
    public void Gravity_pulls_down_in_the_world_and_drag_slows()
    {
        var falling = new ParticleSystem(new ParticleSystemSettings { Gravity = 1f, Speed = FloatRange.Constant(0f), Lifetime = FloatRange.Constant(5f), Space = ParticleSpace.Local });
        // Upside down: the system's own down is the world's up, and gravity must still pull towards the ground.
        falling.SetPose(float4x4.TRS(float3.zero, quaternion.RotateX(math.PI), 1f));
        falling.Emit(1);
        Run(falling, 1f);
        // In local space the velocity is stored in the turned frame, so it is rotated back before
        // its world y is read.
        var world = math.rotate(falling.WorldMatrix, falling.Particles[0].Velocity);
        Assert.Equal(-9.81f, world.y, 1);

        var dragged = new ParticleSystem(new ParticleSystemSettings { Drag = 1f, Speed = FloatRange.Constant(10f), Lifetime = FloatRange.Constant(5f) });
        dragged.Emit(1);
        Run(dragged, 0.5f);
        // Drag of 1 for 0.5 s leaves about 10 × e^-0.5 = 6.07. The range also admits the slight
        // error of stepping, which gives about 6.04.
        Assert.InRange(math.length(dragged.Particles[0].Velocity), 5.5f, 6.5f);
    }
}
