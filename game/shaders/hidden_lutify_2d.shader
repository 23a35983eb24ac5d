// Colour lookup through a horizontal strip of N tiles of N x N texels: _Params is
// (1 / width, 1 / height, N - 1, blend); the result is mixed over the image by the blend.
shader Hidden/Lutify_2D
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _LookupTex2D texture white
property _Params vector 0.0009765625 0.03125 31 1
glsl
#include "ScreenCommon.glsl"
uniform sampler2D _LookupTex2D;
uniform vec4 _Params;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
vec3 Lookup(vec3 c)
{
    float n = _Params.z;
    c = clamp(c, 0.0, 1.0);
    float slice = c.b * n;
    float s0 = floor(slice);
    float s1 = min(s0 + 1.0, n);
    vec2 inTile = vec2(_Params.x * 0.5 + c.r * n * _Params.x, _Params.y * 0.5 + c.g * n * _Params.y);
    vec3 a = texture(_LookupTex2D, vec2(s0 * (n + 1.0) * _Params.x, 0.0) + inTile).rgb;
    vec3 b = texture(_LookupTex2D, vec2(s1 * (n + 1.0) * _Params.x, 0.0) + inTile).rgb;
    return mix(a, b, slice - s0);
}

void main()
{
    vec4 c = texture(_MainTex, uv0);
    finalColor = vec4(mix(c.rgb, Lookup(c.rgb), _Params.w), c.a);
}
#endif
