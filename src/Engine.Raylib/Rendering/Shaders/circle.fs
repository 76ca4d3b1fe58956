in vec3 vWorld;
in vec3 vLocal;
in vec4 vColor;
in vec4 vScalars;
out vec4 outColor;

void main()
{
    float r = length(vLocal.xz) * 2.0;
    if (r > 1.0) discard;
    float ring = smoothstep(0.74, 0.8, r) * (1.0 - smoothstep(0.95, 1.0, r));
    float alpha = vColor.a * max(ring, 0.18 * (1.0 - r));
    outColor = vec4(vColor.rgb, alpha);
}
