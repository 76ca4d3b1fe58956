namespace Engine.Core.Mathematics;

/// <summary>
/// Order in which Euler angles are applied, named by application order: <see cref="XYZ"/> turns about x first,
/// then y, then z (the quaternion is qZ·qY·qX). <see cref="Default"/> is <see cref="ZXY"/>, the order the
/// editor and content files use for Euler angles (roll, then pitch, then yaw).
/// </summary>
public enum RotationOrder : byte
{
    XYZ,
    XZY,
    YXZ,
    YZX,
    ZXY,
    ZYX,
    Default = ZXY,
}
