// Casters are skin batches; their last property vector holds the fading (transparency) in z.
#ifdef ANIMATED
layout(location = 9) in vec4 inAnimState;
layout(location = 10) in vec4 inAnimBlend;
layout(location = 11) in vec4 inAnimSwitch;
layout(location = 12) in vec4 inScalars;
#else
layout(location = 9) in vec4 inScalars;
#endif

out float vFade;

void main()
{
    vFade = inScalars.z;
    vec3 p = inPosition;
#ifdef ANIMATED
    p = (animatedMotion(inAnimState, inAnimBlend, inAnimSwitch) * vec4(p, 1.0)).xyz;
#endif
    gl_Position = uViewProj * vec4(instanceWorld(p), 1.0);
}
