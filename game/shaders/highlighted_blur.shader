// One blur pass of the highlight mask: four diagonal taps "_OffsetScale" texels apart, by "_Intensity".
shader Hidden/Highlighted/Blur
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _OffsetScale float 1
property _Intensity float 0.3
glsl
#include "ScreenCommon.glsl"
uniform float _OffsetScale;
uniform float _Intensity;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec2 d = ScreenTexel() * _OffsetScale;
    vec4 sum = texture(_MainTex, uv0 + vec2(d.x, d.y)) + texture(_MainTex, uv0 + vec2(-d.x, d.y))
        + texture(_MainTex, uv0 + vec2(d.x, -d.y)) + texture(_MainTex, uv0 + vec2(-d.x, -d.y));
    finalColor = sum * (0.25 + _Intensity);
}
#endif
