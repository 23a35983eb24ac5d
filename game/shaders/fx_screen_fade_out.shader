// Fade to black: the image times 1 - _colorFloat.
shader R9/FX/ScreenFadeOut
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _colorFloat float 0
glsl
#include "ScreenCommon.glsl"
uniform float _colorFloat;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = texture(_MainTex, uv0);
    finalColor = vec4(c.rgb * clamp(1.0 - _colorFloat, 0.0, 1.0), c.a);
}
#endif
