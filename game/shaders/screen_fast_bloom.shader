// Fast bloom. 1 down-samples what is brighter than _Parameter.z; 2/3 and 4/5 are two recipes of a
// horizontal and vertical blur _Parameter.x texels wide; 0 adds _Bloom times _Parameter.w.
shader R9/ScreenEffect/FastBloom
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _Bloom texture black
property _Parameter vector 1 0 0.25 0.75
pass
pass
pass
pass
pass
pass
glsl
#include "ScreenCommon.glsl"
uniform sampler2D _Bloom;
uniform vec4 _Parameter;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
vec4 Line(vec2 dir)
{
    vec2 t = ScreenTexel() * dir * _Parameter.x;
    return texture(_MainTex, uv0) * 0.324 + (texture(_MainTex, uv0 + t) + texture(_MainTex, uv0 - t)) * 0.232
        + (texture(_MainTex, uv0 + 2.0 * t) + texture(_MainTex, uv0 - 2.0 * t)) * 0.106;
}
void main()
{
#if PASS == 0
    vec4 c = texture(_MainTex, uv0);
    finalColor = vec4(c.rgb + texture(_Bloom, uv0).rgb * _Parameter.w * 1.0, c.a);
#elif PASS == 1
    vec2 t = ScreenTexel();
    vec4 c = 0.25 * (texture(_MainTex, uv0 + t) + texture(_MainTex, uv0 - t) + texture(_MainTex, uv0 + vec2(t.x, -t.y)) + texture(_MainTex, uv0 + vec2(-t.x, t.y)));
    finalColor = vec4(max(c.rgb - vec3(_Parameter.z), 0.0), c.a);
#elif PASS == 2 || PASS == 4
    finalColor = Line(vec2(1.0, PASS == 4 ? 1.0 : 0.0));
#else
    finalColor = Line(vec2(PASS == 5 ? -1.0 : 0.0, 1.0));
#endif
}
#endif
