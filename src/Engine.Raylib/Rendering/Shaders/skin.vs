layout(location = 6) in vec4 inTeamColor;
layout(location = 7) in vec4 inStateColor;
layout(location = 8) in vec4 inRimColor;
#ifdef ANIMATED
layout(location = 9) in vec4 inAnimState;
layout(location = 10) in vec4 inAnimBlend;
layout(location = 11) in vec4 inAnimSwitch;
layout(location = 12) in vec4 inScalars; // flash (rim) power, dizziness, transparency
#else
layout(location = 9) in vec4 inScalars; // flash (rim) power, dizziness, transparency
#endif

out vec3 vWorld;
out vec3 vNormal;
out vec3 vAlbedo;
out vec4 vState;
out vec4 vRim;
out vec3 vScalars;

void main()
{
    vec3 p = inPosition;
    vec3 n = inNormal;
#ifdef ANIMATED
    mat4 motion = animatedMotion(inAnimState, inAnimBlend, inAnimSwitch);
    p = (motion * vec4(p, 1.0)).xyz;
    n = mat3(motion) * n;
#endif
    // Dizziness sways the body about its feet, each unit on its own beat.
    float dizzy = inScalars.y;
    if (dizzy > 0.0)
    {
        float phase = dot(instanceOrigin(), vec3(1.7, 0.0, 2.3));
        p.x += sin(uTime * 7.0 + phase) * dizzy * 0.12 * max(p.y, 0.0);
        p.z += cos(uTime * 5.0 + phase) * dizzy * 0.08 * max(p.y, 0.0);
    }
    vWorld = instanceWorld(p);
    vNormal = instanceNormal(n);
    // Vertex alpha is the team share: team parts take the team colour, shaded by their vertex colour.
    vAlbedo = mix(inColor.rgb, inColor.rgb * inTeamColor.rgb, inColor.a);
    vState = inStateColor;
    vRim = inRimColor;
    vScalars = inScalars.xyz;
    gl_Position = uViewProj * vec4(vWorld, 1.0);
}
