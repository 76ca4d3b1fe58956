// Bars, rings and decals: unlit shapes that read their own mesh position (x and z from −0.5 to 0.5).
layout(location = 6) in vec4 inColorProp;
layout(location = 7) in vec4 inScalarProps;

out vec3 vWorld;
out vec3 vLocal;
out vec4 vColor;
out vec4 vScalars;

void main()
{
    vWorld = instanceWorld(inPosition);
    vLocal = inPosition;
    vColor = inColorProp;
    vScalars = inScalarProps;
    gl_Position = uViewProj * vec4(vWorld, 1.0);
}
