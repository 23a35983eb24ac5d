// Grey wash: the image towards its luminance by _GrayPercent, the grey scaled by _intensity.
shader R9/ScreenEffect/GrayScreen_Effect_Shader
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _GrayPercent float 1
property _intensity float 1
glsl
#include "ScreenCommon.glsl"
uniform float _GrayPercent;
uniform float _intensity;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = texture(_MainTex, uv0);
    vec3 grey = vec3(Luminance(c.rgb) * _intensity);
    finalColor = vec4(mix(c.rgb, grey, clamp(_GrayPercent, 0.0, 1.0)), c.a);
}
#endif
