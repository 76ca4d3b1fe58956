out vec3 vWorld;
out vec3 vNormal;
out vec3 vAlbedo;

void main()
{
    vWorld = instanceWorld(inPosition);
    vNormal = instanceNormal(inNormal);
    vAlbedo = inColor.rgb;
    gl_Position = uViewProj * vec4(vWorld, 1.0);
}
