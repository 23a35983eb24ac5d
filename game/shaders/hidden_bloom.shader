// Bloom pyramid. 0 prefilter (threshold with a soft knee, clamp), 1 the same from one tap,
// 2 down (13-tap), 3 fast down (4-tap), 4 up (tent, added to the level in _BloomTex), 5 fast up,
// 6 combine over _SourceTex, 10 combine through the channel mixer; 7 to 9 copy. A pass reads
// whichever of _BloomEffectFilter / _Filter and _BloomEffectClamp / _Clamp its material set.
shader Hidden/Bloom
blend off
zwrite off
ztest off
cull off
property _MainTex texture black
property _BloomTex texture black
property _SourceTex texture black
property _SampleScale float 1
property _Intensity float 1
property _BloomEffectFilter vector 0 0 0 0
property _BloomEffectClamp float 0
property _Filter vector 0 0 0 0
property _Clamp float 0
property _Color color 0 0 0 0
property _ChannelMixerRed vector 1 0 0 0
property _ChannelMixerGreen vector 0 1 0 0
property _ChannelMixerBlue vector 0 0 1 0
pass
pass
pass
pass
pass
pass
pass
pass
pass
pass
pass
glsl
#include "ScreenCommon.glsl"
uniform sampler2D _BloomTex;
uniform sampler2D _SourceTex;
uniform float _SampleScale;
uniform float _Intensity;
uniform vec4 _BloomEffectFilter;
uniform float _BloomEffectClamp;
uniform vec4 _Filter;
uniform float _Clamp;
uniform vec4 _Color;
uniform vec4 _ChannelMixerRed;
uniform vec4 _ChannelMixerGreen;
uniform vec4 _ChannelMixerBlue;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
vec4 FilterValues() { return _BloomEffectFilter + _Filter; }
float ClampValue() { float c = _BloomEffectClamp + _Clamp; return c > 0.0 ? c : 65472.0; }

vec3 Prefilter(vec3 c)
{
    vec4 f = FilterValues();
    c = min(c, vec3(ClampValue()));
    float br = max(c.r, max(c.g, c.b));
    float rq = clamp(br - f.y, 0.0, f.z);
    rq = f.w * rq * rq;
    return c * max(rq, br - f.x) / max(br, 1e-5);
}

vec3 Box4(sampler2D tex, vec2 uv, vec2 t)
{
    return 0.25 * (texture(tex, uv + vec2(-t.x, -t.y)).rgb + texture(tex, uv + vec2(t.x, -t.y)).rgb
        + texture(tex, uv + vec2(-t.x, t.y)).rgb + texture(tex, uv + vec2(t.x, t.y)).rgb);
}

vec3 Down13(vec2 uv, vec2 t)
{
    vec3 a = Box4(_MainTex, uv, t);
    vec3 b = Box4(_MainTex, uv + vec2(-t.x, -t.y), t);
    vec3 c = Box4(_MainTex, uv + vec2(t.x, -t.y), t);
    vec3 d = Box4(_MainTex, uv + vec2(-t.x, t.y), t);
    vec3 e = Box4(_MainTex, uv + vec2(t.x, t.y), t);
    return a * 0.5 + (b + c + d + e) * 0.125;
}

vec3 Tent(vec2 uv, vec2 t)
{
    vec4 d = vec4(t.x, t.y, -t.x, 0.0) * _SampleScale;
    vec3 s = texture(_MainTex, uv - d.xy).rgb + texture(_MainTex, uv - d.wy).rgb * 2.0 + texture(_MainTex, uv - d.zy).rgb
        + texture(_MainTex, uv + d.zw).rgb * 2.0 + texture(_MainTex, uv).rgb * 4.0 + texture(_MainTex, uv + d.xw).rgb * 2.0
        + texture(_MainTex, uv + d.zy).rgb + texture(_MainTex, uv + d.wy).rgb * 2.0 + texture(_MainTex, uv + d.xy).rgb;
    return s / 16.0;
}

void main()
{
    vec2 t = ScreenTexel();
#if PASS == 0
    finalColor = vec4(Prefilter(Down13(uv0, t)), 1.0);
#elif PASS == 1
    finalColor = vec4(Prefilter(Box4(_MainTex, uv0, t)), 1.0);
#elif PASS == 2
    finalColor = vec4(Down13(uv0, t), 1.0);
#elif PASS == 3
    finalColor = vec4(Box4(_MainTex, uv0, t), 1.0);
#elif PASS == 4
    finalColor = vec4(texture(_BloomTex, uv0).rgb + Tent(uv0, t), 1.0);
#elif PASS == 5
    finalColor = vec4(texture(_BloomTex, uv0).rgb + Box4(_MainTex, uv0, t * _SampleScale), 1.0);
#elif PASS == 6 || PASS == 10
    vec4 src = texture(_SourceTex, uv0);
    vec3 bloom = Tent(uv0, t) * _Intensity + _Color.rgb;
#if PASS == 10
    bloom = vec3(dot(bloom, _ChannelMixerRed.rgb), dot(bloom, _ChannelMixerGreen.rgb), dot(bloom, _ChannelMixerBlue.rgb));
#endif
    finalColor = vec4(src.rgb + bloom, src.a);
#else
    finalColor = texture(_MainTex, uv0);
#endif
}
#endif
