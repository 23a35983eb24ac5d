// Depth of field: 0 and 1 the horizontal and vertical halves of a blur of _BlurSize texels;
// 2 mixes the blur (_BlurTex) in by the distance of the linear depth from _FocusDistance
// times _FocusRange; 3 shows that mix amount.
shader Hidden/DepthOfFiled
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _BlurTex texture black
property _DepthTex texture white
property _BlurSize float 1
property _FocusDistance float 0.5
property _FocusRange float 5
property _gCameraNearFar vector 0.3 1000 0.001 0
pass
pass
pass
pass
glsl
#include "ScreenCommon.glsl"
#include "DepthCommon.glsl"
uniform sampler2D _BlurTex;
uniform sampler2D _DepthTex;
uniform float _BlurSize;
uniform float _FocusDistance;
uniform float _FocusRange;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
vec4 Blur(vec2 step)
{
    return texture(_MainTex, uv0) * 0.4026
        + (texture(_MainTex, uv0 + step) + texture(_MainTex, uv0 - step)) * 0.2442
        + (texture(_MainTex, uv0 + 2.0 * step) + texture(_MainTex, uv0 - 2.0 * step)) * 0.0545;
}

float Amount()
{
    float d = Linear01Depth(texture(_DepthTex, uv0).r);
    return clamp(abs(d - _FocusDistance) * _FocusRange, 0.0, 1.0);
}

void main()
{
    vec2 t = ScreenTexel() * _BlurSize;
#if PASS == 0
    finalColor = Blur(vec2(t.x, 0.0));
#elif PASS == 1
    finalColor = Blur(vec2(0.0, t.y));
#elif PASS == 2
    finalColor = mix(texture(_MainTex, uv0), texture(_BlurTex, uv0), Amount());
#else
    finalColor = vec4(vec3(Amount()), 1.0);
#endif
}
#endif
