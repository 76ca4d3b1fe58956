// Casters are skin batches; their fourth property vector holds the fading (transparency) in z.
layout(location = 9) in vec4 inScalars;

out float vFade;

void main()
{
    vFade = inScalars.z;
    gl_Position = uViewProj * vec4(instanceWorld(inPosition), 1.0);
}
