// Colour grade: saturation around the luminance, value (brightness), contrast around mid grey,
// then _AddColor added by _AddColorValue.
shader R9/ScreenEffect/Colour_ScreenEffect_Shader
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _Saturation float 1
property _Value float 1
property _Contrast float 1
property _AddColor color 0 0 0 1
property _AddColorValue float 0
glsl
#include "ScreenCommon.glsl"
uniform float _Saturation;
uniform float _Value;
uniform float _Contrast;
uniform vec4 _AddColor;
uniform float _AddColorValue;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = texture(_MainTex, uv0);
    vec3 rgb = mix(vec3(Luminance(c.rgb)), c.rgb, _Saturation) * _Value;
    rgb = (rgb - 0.5) * _Contrast + 0.5;
    rgb += _AddColor.rgb * _AddColorValue;
    finalColor = vec4(rgb, c.a);
}
#endif
