// Trails and lines: strips the CPU has already turned to the camera.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec4 inColor;
layout(location = 2) in vec2 inUv;   // along the strip, across it

uniform mat4 uViewProj;

out vec2 vUv;
out vec4 vColor;
out vec3 vWorld;

void main()
{
    vUv = inUv;
    vColor = inColor;
    vWorld = inPosition;
    gl_Position = uViewProj * vec4(inPosition, 1.0);
}
