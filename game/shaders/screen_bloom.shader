// Quarter-size bloom. 0 bright pass: what exceeds _FilterValue.x, scaled by _FilterValue.y;
// 1 and 2 blur by _Offsets (horizontal, then vertical, stretched by _StretchWidth); 3 adds _Bloom
// times _Combine over the image, the image's alpha kept unless _AlphaMask weights it.
shader R9/ScreenEffect/Bloom_Effect_Shader
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _Bloom texture black
property _FilterValue vector 0.8 1 0 0
property _Offsets vector 1 1 0 0
property _StretchWidth float 1
property _AlphaMask float 0
property _Combine float 1
pass
pass
pass
pass
glsl
#include "ScreenCommon.glsl"
uniform sampler2D _Bloom;
uniform vec4 _FilterValue;
uniform vec4 _Offsets;
uniform float _StretchWidth;
uniform float _AlphaMask;
uniform float _Combine;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
vec4 Blur(vec2 dir)
{
    vec2 t = ScreenTexel() * dir;
    return texture(_MainTex, uv0) * 0.38 + (texture(_MainTex, uv0 + t) + texture(_MainTex, uv0 - t)) * 0.22
        + (texture(_MainTex, uv0 + 2.0 * t) + texture(_MainTex, uv0 - 2.0 * t)) * 0.09;
}

void main()
{
#if PASS == 0
    vec4 c = texture(_MainTex, uv0);
    finalColor = vec4(max(c.rgb - vec3(_FilterValue.x), 0.0) * _FilterValue.y, c.a);
#elif PASS == 1
    finalColor = Blur(vec2(_Offsets.x * max(_StretchWidth, 1.0), 0.0));
#elif PASS == 2
    finalColor = Blur(vec2(0.0, _Offsets.y));
#else
    vec4 c = texture(_MainTex, uv0);
    vec4 b = texture(_Bloom, uv0);
    finalColor = vec4(c.rgb + b.rgb * _Combine, mix(c.a, max(c.a, b.a), _AlphaMask));
#endif
}
#endif
