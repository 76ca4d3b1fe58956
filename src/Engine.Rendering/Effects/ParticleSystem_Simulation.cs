using Engine.Core.Mathematics;

namespace Engine.Rendering;

// Emission and motion: one step of the system's own time. Runs on a worker (see EffectWorld); touches only this
// system's own state, so systems step in parallel without locks.
public sealed partial class ParticleSystem
{
    private const float WorldGravity = 9.81f;

    /// <summary>Advances the particles by <paramref name="dt"/> seconds, then emits what this stretch of the cycle brings.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        Integrate(dt);
        if (_playing) Advance(dt);
        // A finished one-off cycle stops playing once its last particle is gone.
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Integrate(float dt)
    {
        if (_count == 0) return;
        var settings = Settings;
        var gravity = new float3(0f, -WorldGravity * settings.Gravity, 0f);
        if (settings.Space == ParticleSpace.Local)
        {
            // Gravity pulls down in the world, whichever way the system is turned.
            var scale = math.max(math.length(_world.c1.xyz), 1e-6f);
            gravity = new float3(math.dot(_world.c0.xyz, gravity), math.dot(_world.c1.xyz, gravity), math.dot(_world.c2.xyz, gravity)) / (scale * scale);
        }
        var damping = math.max(0f, 1f - settings.Drag * dt);
        var step = gravity * dt;
        var particles = _particles;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last one takes the freed place and is looked at next.
                particles[i--] = particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + step) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    /// <summary>The cycle's time moves on by <paramref name="dt"/>: the delay first, then the rate and bursts of each stretch, wrapping a loop.</summary>
    private void Advance(float dt)
    {
        var settings = Settings;
        var remaining = dt;
        if (_time < 0f)
        {
            var wait = math.min(-_time, remaining);
            _time += wait;
            remaining -= wait;
            if (_time < 0f) return;
        }
        var duration = math.max(settings.Duration, 1e-3f);
        // A long frame over a short looping cycle runs at most a few cycles: the rest would only be replaced.
        for (var cycles = 0; remaining > 0f && _emitting && cycles < 8;)
        {
            var start = _time;
            var end = math.min(start + remaining, duration);
            EmitBetween(start, end);
            remaining -= end - start;
            _time = end;
            if (_time < duration) break;
            if (!settings.Loop)
            {
                _emitting = false;
                break;
            }
            _time = 0f;
            Array.Clear(_burstsDone);
            cycles++;
        }
    }

    /// <summary>Emits the rate's share and the bursts due in [start, end) of the cycle.</summary>
    private void EmitBetween(float start, float end)
    {
        var settings = Settings;
        if (settings.Rate > 0f)
        {
            _carry += settings.Rate * (end - start);
            var n = (int)_carry;
            _carry -= n;
            // Spread over the stretch: the earliest of them has already lived most of it.
            for (var k = 0; k < n; k++) EmitOne(null, (end - start) * (1f - (k + 0.5f) / n));
        }
        var bursts = settings.Bursts;
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var cycles = math.max(burst.Cycles, 1);
            while (_burstsDone[b] < cycles)
            {
                var at = burst.Time + _burstsDone[b] * burst.Interval;
                if (at >= end) break;
                _burstsDone[b]++;
                if (at < start) continue;
                var count = (int)MathF.Round(burst.Count.Sample(ref _random));
                for (var k = 0; k < count; k++) EmitOne(null, end - at);
            }
        }
    }

    private void EmitMany(int count, float3? at, float age)
    {
        for (var k = 0; k < count; k++) EmitOne(at, age);
    }

    /// <summary>One particle from the shape (or at a world point), already <paramref name="age"/> seconds old; none when the system is full.</summary>
    private void EmitOne(float3? at, float age)
    {
        if (_count >= _particles.Length) return;
        var settings = Settings;
        settings.Shape.Sample(ref _random, out var position, out var direction);
        var speed = settings.Speed.Sample(ref _random);
        var world = settings.Space == ParticleSpace.World;
        if (world)
        {
            position = at ?? math.transform(_world, position);
            direction = math.normalizesafe(math.rotate(_world, direction));
        }
        else if (at is { } point)
        {
            // A world point in the system's own space.
            position = math.transform(math.inverse(_world), point);
        }
        var lifetime = math.max(settings.Lifetime.Sample(ref _random), 1e-3f);
        var color = _startColor ?? settings.Color.Sample(ref _random);
        ref var p = ref _particles[_count++];
        p.Velocity = direction * speed;
        p.Position = position + p.Velocity * age;
        p.Age = math.min(age, lifetime * 0.999f);
        p.Lifetime = lifetime;
        p.Color = color;
        p.Size = settings.Size.Sample(ref _random);
        p.Rotation = settings.Rotation.Sample(ref _random) * math.TORADIANS;
        p.Spin = settings.Spin.Sample(ref _random) * math.TORADIANS;
    }
}
