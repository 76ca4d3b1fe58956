in vec3 vWorld;
in vec3 vLocal;
in vec4 vColor;
in vec4 vScalars; // x the clear centre, as a share of the radius
out vec4 outColor;

void main()
{
    float r = length(vLocal.xz) * 2.0;
    if (r > 1.0 || r < vScalars.x) discard;
    float edge = smoothstep(0.9, 0.99, r) * (1.0 - smoothstep(0.99, 1.0, r));
    float alpha = vColor.a * (0.35 + 0.65 * edge);
    outColor = vec4(vColor.rgb, alpha);
}
