using Engine.Core.Mathematics;

namespace Engine.Core.Tweening;

/// <summary>
/// Shakes a vector (position or scale, offsets added to the rest value) or a rotation (offsets in degrees, applied
/// on top of the rest rotation). The swings are drawn when the shake begins; the last segment returns to rest, so a
/// finished shake leaves exactly the value it found.
/// </summary>
internal sealed class ShakeTween : Tween
{
    internal Func<float3>? VectorGetter;
    internal Action<float3>? VectorSetter;
    internal Func<quaternion>? RotationGetter;
    internal Action<quaternion>? RotationSetter;
    internal ShakeSettings Settings;

    private float3 _restVector;
    private quaternion _restRotation;
    private float3[] _swings = new float3[16];
    private int _swingCount;

    protected override void Begin()
    {
        if (VectorGetter is not null) _restVector = VectorGetter();
        else _restRotation = RotationGetter!();
        DrawSwings();
    }

    protected override void Apply(float progress)
    {
        var offset = OffsetAt(progress);
        if (VectorSetter is not null) VectorSetter(_restVector + offset);
        else RotationSetter!(math.mul(_restRotation, quaternion.EulerZXY(math.radians(offset))));
    }

    protected override void Clear()
    {
        VectorGetter = null;
        VectorSetter = null;
        RotationGetter = null;
        RotationSetter = null;
        _swingCount = 0;
    }

    /// <summary>Rest → swing 1 → … → swing n → rest, in n + 1 equal straight segments.</summary>
    private float3 OffsetAt(float progress)
    {
        var segments = _swingCount + 1;
        var position = Math.Clamp(progress, 0f, 1f) * segments;
        var index = Math.Min((int)position, segments - 1);
        var from = index == 0 ? float3.zero : _swings[index - 1];
        var to = index == _swingCount ? float3.zero : _swings[index];
        return from + (to - from) * (position - index);
    }

    private void DrawSwings()
    {
        ref var random = ref Manager!.Random;
        var count = Math.Max(1, Settings.Vibrato);
        if (_swings.Length < count) _swings = new float3[count];
        _swingCount = count;
        var maxTurn = math.radians(Math.Clamp(Settings.Randomness, 0f, 180f));
        if (Settings.Mode == ShakeRandomness.Harmonic) maxTurn /= 4f;

        var direction = random.NextUnitVector();
        for (var i = 0; i < count; i++)
        {
            if (i > 0) direction = Turn(-direction, random.NextRange(-maxTurn, maxTurn), random.NextUnitVector());
            var fade = Settings.FadeOut ? 1f - (float)i / count : 1f;
            _swings[i] = direction * Settings.Strength * fade;
        }
    }

    /// <summary><paramref name="direction"/> (unit) turned by <paramref name="angle"/> about an axis perpendicular to it, chosen with <paramref name="hint"/>.</summary>
    private static float3 Turn(float3 direction, float angle, float3 hint)
    {
        var axis = math.cross(direction, hint);
        var length = math.length(axis);
        // A hint parallel to the direction gives no axis; any perpendicular does for a random turn.
        if (length < 1e-4f)
        {
            axis = math.cross(direction, MathF.Abs(direction.y) < 0.9f ? new float3(0f, 1f, 0f) : new float3(1f, 0f, 0f));
            length = math.length(axis);
        }
        axis /= length;
        var (sin, cos) = MathF.SinCos(angle);
        return direction * cos + math.cross(axis, direction) * sin;
    }
}
