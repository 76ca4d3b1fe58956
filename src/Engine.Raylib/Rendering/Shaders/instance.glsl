// Per-vertex and per-instance inputs shared by every mesh shader. The instance record starts with the first
// three rows of the world matrix; the material's properties follow from location 6.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 2) in vec4 inColor;
layout(location = 3) in vec4 inRow0;
layout(location = 4) in vec4 inRow1;
layout(location = 5) in vec4 inRow2;

uniform mat4 uViewProj;
uniform float uTime;

vec3 instanceWorld(vec3 p)
{
    vec4 h = vec4(p, 1.0);
    return vec3(dot(inRow0, h), dot(inRow1, h), dot(inRow2, h));
}

// Normals go through the inverse transpose (the cofactors, up to a scale), so stretched props keep true normals.
vec3 instanceNormal(vec3 n)
{
    vec3 c0 = vec3(inRow0.x, inRow1.x, inRow2.x);
    vec3 c1 = vec3(inRow0.y, inRow1.y, inRow2.y);
    vec3 c2 = vec3(inRow0.z, inRow1.z, inRow2.z);
    vec3 r = cross(c1, c2) * n.x + cross(c2, c0) * n.y + cross(c0, c1) * n.z;
    return normalize(dot(c0, cross(c1, c2)) < 0.0 ? -r : r);
}

vec3 instanceOrigin()
{
    return vec3(inRow0.w, inRow1.w, inRow2.w);
}
