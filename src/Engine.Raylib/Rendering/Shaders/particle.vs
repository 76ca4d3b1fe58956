// Particles: one camera-facing square per instance, turned by its rotation or stretched along its motion.
layout(location = 0) in vec2 inCorner;        // −0.5 to 0.5
layout(location = 1) in vec4 inPositionSize;  // world position, size
layout(location = 2) in vec4 inColor;
layout(location = 3) in vec4 inMotion;        // world velocity, rotation (radians)
layout(location = 4) in vec4 inLook;          // sprite, stretch (seconds of travel)

uniform mat4 uViewProj;
uniform vec3 uCameraPos;
uniform vec3 uCameraRight;
uniform vec3 uCameraUp;
uniform float uSpriteCount;

out vec2 vUv;
out vec4 vColor;
out vec3 vWorld;

void main()
{
    vec3 center = inPositionSize.xyz;
    float size = inPositionSize.w;
    vec3 right = uCameraRight;
    vec3 up = uCameraUp;
    vec2 corner = inCorner;
    float height = size;
    vec3 toEye = normalize(uCameraPos - center);
    // The motion across the view, when the particle is stretched by it.
    vec3 across = inMotion.xyz - toEye * dot(inMotion.xyz, toEye);
    float speed = length(across);
    if (inLook.y > 0.0 && speed > 1e-3)
    {
        up = across / speed;
        right = normalize(cross(up, toEye));
        height = size + speed * inLook.y;
        // The head leads: the square stretches backwards from where the particle is.
        center -= up * (height - size) * 0.5;
    }
    else
    {
        float s = sin(inMotion.w), c = cos(inMotion.w);
        corner = vec2(c * corner.x - s * corner.y, s * corner.x + c * corner.y);
    }
    vec3 world = center + right * corner.x * size + up * corner.y * height;
    vUv = vec2((inLook.x + inCorner.x + 0.5) / uSpriteCount, inCorner.y + 0.5);
    vColor = inColor;
    vWorld = world;
    gl_Position = uViewProj * vec4(world, 1.0);
}
