/*
 * Checks the Euler constructors of quaternion against products of single-axis turns, so the
 * meaning of each RotationOrder rests on RotateX, RotateY, RotateZ and math.mul. Angles supplies
 * the cases, AxisProduct builds the expected rotation from the order's name, and Named picks the
 * matching constructor. Further tests pin the default order and the result for quarter turns.
 * Angles are in radians.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class EulerTests
{
    public static TheoryData<RotationOrder, float, float, float> Angles()
    {
        var data = new TheoryData<RotationOrder, float, float, float>();
        // The triples mix signs and sizes, and the second has a quarter turn about x, where some
        // orders lose a degree of freedom.
        float[][] angles = [[0.3f, -1.2f, 2.1f], [1.5707964f, 0.5f, -0.25f], [-2.8f, 3.0f, 0.9f]];
        foreach (var order in new[] { RotationOrder.XYZ, RotationOrder.XZY, RotationOrder.YXZ, RotationOrder.YZX, RotationOrder.ZXY, RotationOrder.ZYX })
            foreach (var a in angles)
                data.Add(order, a[0], a[1], a[2]);
        return data;
    }

    /// <summary>The product of single-axis turns for an order named by application order (first letter applied first).</summary>
    private static quaternion AxisProduct(RotationOrder order, float x, float y, float z)
    {
        quaternion Turn(char axis) => axis switch
        {
            'X' => quaternion.RotateX(x),
            'Y' => quaternion.RotateY(y),
            _ => quaternion.RotateZ(z),
        };
        var name = order.ToString();
        // The right-hand factor of mul acts first, so the first letter goes innermost. ZXY becomes
        // mul(Y, mul(X, Z)): z, then x, then y.
        return math.mul(Turn(name[2]), math.mul(Turn(name[1]), Turn(name[0])));
    }

    /// <summary>
    /// The last arm stands for ZYX, the one order from Angles not listed above it. An order added
    /// there without an arm here would be compared with the wrong constructor.
    /// </summary>
    private static quaternion Named(RotationOrder order, float x, float y, float z) => order switch
    {
        RotationOrder.XYZ => quaternion.EulerXYZ(x, y, z),
        RotationOrder.XZY => quaternion.EulerXZY(x, y, z),
        RotationOrder.YXZ => quaternion.EulerYXZ(x, y, z),
        RotationOrder.YZX => quaternion.EulerYZX(x, y, z),
        RotationOrder.ZXY => quaternion.EulerZXY(x, y, z),
        _ => quaternion.EulerZYX(x, y, z),
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Each_order_is_the_product_of_its_axis_turns(RotationOrder order, float x, float y, float z)
    {
        var expected = AxisProduct(order, x, y, z);
        MathAssert.Near(expected, Named(order, x, y, z));
        MathAssert.Near(expected, quaternion.Euler(new float3(x, y, z), order));
        MathAssert.Near(expected, quaternion.Euler(x, y, z, order));
    }

    [Fact]
    public void Spelled_out_products_for_the_two_common_orders()
    {
        const float x = 0.4f, y = -0.9f, z = 1.3f;
        var qx = quaternion.RotateX(x);
        var qy = quaternion.RotateY(y);
        var qz = quaternion.RotateZ(z);
        // Written out by hand, so a mistake in how AxisProduct reads the names cannot hide an
        // error in these two orders.
        MathAssert.Near(math.mul(qz, math.mul(qy, qx)), quaternion.EulerXYZ(x, y, z));
        MathAssert.Near(math.mul(qy, math.mul(qx, qz)), quaternion.EulerZXY(x, y, z));
    }

    [Fact]
    public void Default_order_is_zxy()
    {
        var angles = new float3(0.4f, -0.9f, 1.3f);
        MathAssert.Near(quaternion.EulerZXY(angles), quaternion.Euler(angles));
        Assert.Equal(RotationOrder.ZXY, RotationOrder.Default);
    }

    [Fact]
    public void Orders_differ_when_more_than_one_angle_is_set()
    {
        var angles = new float3(0.4f, -0.9f, 1.3f);
        // q and -q are the same rotation, hence the absolute value. A result of 1 would mean equal
        // rotations; below 0.99 they are more than about 16 degrees apart.
        Assert.True(math.abs(math.dot(quaternion.EulerXYZ(angles), quaternion.EulerZYX(angles))) < 0.99f);
    }

    [Fact]
    public void Zxy_applies_roll_then_pitch_then_yaw()
    {
        // Roll 90° about z, pitch 90° about x, yaw 90° about y: right -> up -> forward -> right.
        var q = quaternion.EulerZXY(math.PIHALF, math.PIHALF, math.PIHALF);
        // The order matters here: with x, then y, then z, pitch would leave right alone, yaw would
        // turn it to back, and roll would leave it there.
        MathAssert.Near(new float3(1f, 0f, 0f), math.rotate(q, new float3(1f, 0f, 0f)));
        // Forward: roll leaves it, pitch sends it down, yaw leaves down.
        MathAssert.Near(new float3(0f, -1f, 0f), math.forward(q));
    }
}
