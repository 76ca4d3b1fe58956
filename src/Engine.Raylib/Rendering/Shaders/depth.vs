void main()
{
    gl_Position = uViewProj * vec4(instanceWorld(inPosition), 1.0);
}
