// A model burning away: texture times colour, with the parts whose noise lies below
// "_DissolveThreshold" cut out and a glowing edge of "_EdgeColor" times "_ColorFactor" just
// above it. The threshold comes through the renderer's property block, 0 (whole) to 1 (gone).
shader R9/ModelEffect/ModelBurn
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
property _DissolveThreshold range 0 1 0
property _EdgeWidth range 0 0.5 0.08
property _EdgeColor color 1 0.45 0.1 1
property _ColorFactor float 3
property _NoiseScale float 9
glsl
#include "ModelCommon.glsl"
#ifdef FRAGMENT
uniform float _DissolveThreshold;
uniform float _EdgeWidth;
uniform vec4 _EdgeColor;
uniform float _ColorFactor;
uniform float _NoiseScale;

float Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

// Value noise in 0..1 over the texture coordinates.
float Noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    float a = Hash(i), b = Hash(i + vec2(1.0, 0.0)), c = Hash(i + vec2(0.0, 1.0)), d = Hash(i + vec2(1.0, 1.0));
    return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
}

void main()
{
    vec4 base = ModelColor();
    if (_DissolveThreshold <= 0.0) { finalColor = base; return; }
    vec2 p = uv0 * _NoiseScale;
    float n = Noise(p) * 0.65 + Noise(p * 2.7) * 0.35;
    if (n < _DissolveThreshold * 1.001) discard;
    float edge = 1.0 - clamp((n - _DissolveThreshold) / max(_EdgeWidth, 1e-4), 0.0, 1.0);
    finalColor = vec4(mix(base.rgb, _EdgeColor.rgb * _ColorFactor, edge), base.a);
}
#endif
