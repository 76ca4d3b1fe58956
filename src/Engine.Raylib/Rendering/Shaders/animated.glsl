// Skins moved by a baked animation set: each vertex follows its rig part. A pose row holds three texels per part
// (the top three rows of the part's motion); a pose value is (first row, second row, share of the second, weight).
#define ANIMATED
layout(location = 13) in float inPart;
uniform sampler2D uPoses;

mat4 partMotion(float row)
{
    int x = int(inPart + 0.5) * 3;
    int y = int(row + 0.5);
    vec4 r0 = texelFetch(uPoses, ivec2(x, y), 0);
    vec4 r1 = texelFetch(uPoses, ivec2(x + 1, y), 0);
    vec4 r2 = texelFetch(uPoses, ivec2(x + 2, y), 0);
    return transpose(mat4(r0, r1, r2, vec4(0.0, 0.0, 0.0, 1.0)));
}

mat4 slotMotion(vec4 slot)
{
    mat4 a = partMotion(slot.x);
    return a + (partMotion(slot.y) - a) * slot.z;
}

// The weighted blend of up to three poses; what the weights leave out is the rest pose.
mat4 animatedMotion(vec4 a, vec4 b, vec4 c)
{
    mat4 m = mat4(1.0) * max(1.0 - a.w - b.w - c.w, 0.0);
    if (a.w > 0.0) m += slotMotion(a) * a.w;
    if (b.w > 0.0) m += slotMotion(b) * b.w;
    if (c.w > 0.0) m += slotMotion(c) * c.w;
    return m;
}
