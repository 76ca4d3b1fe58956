in float vFade;

void main()
{
    if (vFade > 0.0 && vFade >= dither(gl_FragCoord.xy)) discard;
}
