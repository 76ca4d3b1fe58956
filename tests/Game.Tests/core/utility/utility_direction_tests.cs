/*
 * Tests how a direction kind selects a frame, and how an offset or a rotation is then expressed in
 * that frame. The static poses are shared, read-only inputs placed so that the kinds give easily
 * told directions. Most cases go through the position helper, the rotation helper or both, and
 * compare the result with a hand-worked axis. The remaining tests cover the fallbacks: no kind,
 * unknown kinds, and directions from which no heading can be taken.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class utility_direction_tests
{
    private static readonly LocalToWorld self = Pose(new float3(0, 0, 0), 0);
    private static readonly LocalToWorld source = Pose(new float3(0, 0, 0), 90);         // faces +x
    private static readonly LocalToWorld target = Pose(new float3(0, 0, 10), 180);       // faces −z
    /// <summary>
    /// Self and source both stand at the origin, so only their facing tells them apart. Creator to
    /// target is (−10, 0, 10), which normalizes to (−0.7071, 0, 0.7071), the diagonal expected in
    /// the theory below.
    /// </summary>
    private static readonly LocalToWorld creator = Pose(new float3(10, 0, 0), -90);      // faces −x
    private static readonly float3 start = new(0, 0, 0), end = new(0, 0, -5);

    private static LocalToWorld Pose(float3 position, float yaw_degrees) =>
        new() { Value = new float4x4(quaternion.RotateY(math.radians(yaw_degrees)), position) };

    private static void Near(float3 expected, float3 actual) =>
        Assert.True(math.distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(direction_type.source_forward, 1, 0, 0)]
    [InlineData(direction_type.target_forward, 0, 0, -1)]
    [InlineData(direction_type.source_creator_forward, -1, 0, 0)]
    [InlineData(direction_type.translation_direction, 0, 0, 1)]
    [InlineData(direction_type.source_to_target, 0, 0, 1)]
    [InlineData(direction_type.target_to_source, 0, 0, -1)]
    [InlineData(direction_type.source_creator_to_target, -0.70710677f, 0, 0.70710677f)]
    [InlineData(direction_type.target_to_source_creator, 0.70710677f, 0, -0.70710677f)]
    [InlineData(direction_type.source_creator_to_source, -1, 0, 0)]
    [InlineData(direction_type.source_to_source_creator, 1, 0, 0)]
    [InlineData(direction_type.inherit_direction_start_to_end, 0, 0, -1)]
    [InlineData(direction_type.inherit_direction_end_to_start, 0, 0, 1)]
    [InlineData(direction_type.z, 0, 0, 1)]
    public void A_forward_offset_points_along_the_frame_the_kind_names(direction_type kind, float x, float y, float z)
    {
        // An offset of one unit along z comes back as the frame's forward axis itself. For
        // translation_direction this helper is handed self, which faces +z, while the rotation
        // helper is handed a +z vector, so both must give the same answer.
        var offset = utility.get_pos_offset_by_direction(kind, new float3(0, 0, 1), self, source, target, creator, start, end);
        Near(new float3(x, y, z), offset);
        // The rotation helper builds the same frame: its forward axis is where the offset went.
        var rotation = utility.get_rot_by_direction(kind, float3.zero, source, target, creator, new float3(0, 0, 1), start, end);
        Near(new float3(x, y, z), math.forward(rotation));
    }

    [Fact]
    public void Up_stays_up_in_the_pair_frames_and_the_offset_keeps_its_length()
    {
        // Source and target are 10 apart, yet the offset comes back at its own size: the direction
        // is used only as a heading, not as a scale.
        var offset = utility.get_pos_offset_by_direction(direction_type.source_to_target, new float3(1, 2, 3), self, source, target, creator, start, end);
        Near(new float3(1, 2, 3), offset);   // source → target is +z: the world frame itself
        var side = utility.get_pos_offset_by_direction(direction_type.source_to_source_creator, new float3(1, 2, 0), self, source, target, creator, start, end);
        Near(new float3(0, 2, -1), side);    // facing +x, the frame's right is −z
    }

    [Fact]
    public void None_logs_and_gives_zero_and_z_keeps_world_axes()
    {
        // The sink has to be attached before the calls, or the message logged for none would be
        // missed. Only the none entry is asserted; for 99 the test fixes the zero result alone.
        using var log = MemoryLogSink.Attach();
        Assert.Equal(float3.zero, utility.get_pos_offset_by_direction(direction_type.none, new float3(1, 2, 3), self, source, target, creator, start, end));
        Assert.Equal(float3.zero, utility.get_pos_offset_by_direction((direction_type)99, new float3(1, 2, 3), self, source, target, creator, start, end));
        Assert.Contains(log.Entries, e => e.Message == "get_pos_offset_by_direction 没有实现 : none");
        Assert.Equal(new float3(1, 2, 3), utility.get_pos_offset_by_direction(direction_type.z, new float3(1, 2, 3), self, source, target, creator, start, end));
    }

    [Theory]
    [InlineData(direction_type.none)]
    [InlineData((direction_type)14)]
    [InlineData((direction_type)(-1))]
    public void None_and_unknown_kinds_give_identity_and_ignore_the_offset(direction_type kind)
    {
        // The euler offset and the translation direction are deliberately non-zero here, so an
        // identity result shows that neither was applied.
        Assert.Equal(quaternion.identity, utility.get_rot_by_direction(kind, new float3(10, 20, 30), source, target, creator, new float3(1, 0, 0), start, end));
    }

    [Fact]
    public void The_euler_offset_turns_z_first_then_y_then_x()
    {
        var degrees = new float3(20, 30, 40);
        // Kind z supplies an unturned base, so the result is the euler offset alone. In Rx · Ry ·
        // Rz the rightmost factor acts on a vector first, hence z, y, x.
        var e = utility.get_rot_by_direction(direction_type.z, degrees, source, target, creator, float3.zero, start, end);
        // Componentwise form of Rx · Ry · Rz with half angles.
        var h = math.radians(degrees) * 0.5f;
        float sx = MathF.Sin(h.x), cx = MathF.Cos(h.x), sy = MathF.Sin(h.y), cy = MathF.Cos(h.y), sz = MathF.Sin(h.z), cz = MathF.Cos(h.z);
        var expected = new float4(
            sx * cy * cz + sy * sz * cx,
            sy * cx * cz - sx * sz * cy,
            sz * cx * cy + sx * sy * cz,
            cx * cy * cz - sx * sy * sz);
        // Comparing raw components also fixes the quaternion's sign: −q is the same turn but would
        // fail here.
        Assert.True(math.distance(expected, e.value) < 1e-5f, $"expected {expected}, got {e.value}");
    }

    [Fact]
    public void The_offset_turns_the_base_in_the_bases_own_axes()
    {
        // Base faces +x; a 90° pitch offset in the base's axes tips the nose down. Applied in world axes instead it
        // would leave a +x nose where it was.
        var q = utility.get_rot_by_direction(direction_type.source_forward, new float3(90, 0, 0), source, target, creator, float3.zero, start, end);
        // The pitch acts first and takes +z to −y, which the base's yaw then leaves alone. The
        // right axis is untouched by the pitch, and the yaw carries it from +x to −z.
        Near(new float3(0, -1, 0), math.forward(q));
        Near(new float3(0, 0, -1), math.right(q));
    }

    [Fact]
    public void A_vertical_or_zero_direction_gives_an_unturned_frame()
    {
        // (0, 5, 0) has no horizontal part to face along, and start to start is the zero vector.
        // Both must fall back to the identity frame, so the x offset below comes out unchanged
        // instead of as NaN.
        var up = utility.get_rot_by_direction(direction_type.translation_direction, float3.zero, source, target, creator, new float3(0, 5, 0), start, end);
        Assert.Equal(quaternion.identity, up);
        var zero = utility.get_pos_offset_by_direction(direction_type.inherit_direction_start_to_end, new float3(1, 0, 0), self, source, target, creator, start, start);
        Near(new float3(1, 0, 0), zero);
    }
}
