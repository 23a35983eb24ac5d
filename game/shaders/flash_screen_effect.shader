// The lightning flash as a full-screen pass over the camera's picture: the picture times
// "_intensity" (1: unchanged) plus the white "_AddColorValue".
shader R9/ScreenEffect/FlashScreen_Effect_Shader
blend off
ztest off
zwrite off
cull off
property _MainTex texture white
property _intensity float 1
property _AddColorValue float 0
glsl
#include "ScreenCommon.glsl"
uniform float _intensity;
uniform float _AddColorValue;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = texture(_MainTex, uv0);
    finalColor = vec4(c.rgb * _intensity + vec3(_AddColorValue), c.a);
}
#endif
