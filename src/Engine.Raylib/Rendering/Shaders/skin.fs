in vec3 vWorld;
in vec3 vNormal;
in vec3 vAlbedo;
in vec4 vState;
in vec4 vRim;
in vec3 vScalars;
out vec4 outColor;

uniform vec4 _Color;

void main()
{
    if (vScalars.z > 0.0 && vScalars.z >= dither(gl_FragCoord.xy)) discard;
    vec3 n = normalize(vNormal);
    vec3 albedo = vAlbedo * _Color.rgb;
    // The buff tint covers the body by its alpha (a dying unit goes to opaque black).
    albedo = mix(albedo, vState.rgb, clamp(vState.a, 0.0, 1.0));
    vec3 color = lit(albedo, n, vWorld);
    vec3 toEye = normalize(uCameraPos - vWorld);
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), 2.5);
    color += vRim.rgb * rim * vScalars.x;
    if (vScalars.y > 0.0)
        color = mix(color, color.bgr * 1.1, vScalars.y * (0.5 + 0.5 * sin(uTime * 9.0)));
    outColor = vec4(fogged(color, vWorld), 1.0);
}
