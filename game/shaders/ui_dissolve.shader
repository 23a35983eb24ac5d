// UI dissolve: pixels whose dissolve map value lies below _DissolveThreshold burn away; a glowing
// rim just above the threshold is tinted by _ColorFactor. At a threshold of 1 nothing is left.
shader R9/ModelEffect/ModelBurn
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _DissolveMap texture white
property _DissolveThreshold float 0
property _ColorFactor float 1
glsl
#include "UICommon.glsl"
uniform sampler2D _DissolveMap;
uniform float _DissolveThreshold;
uniform float _ColorFactor;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = UISample(uv0) * color;
    float n = texture(_DissolveMap, uv0).r;
    // Strictly below, and everything at a threshold of 1 or more.
    if (_DissolveThreshold >= 1.0 || n < _DissolveThreshold) discard;
    float rim = 1.0 - clamp((n - _DissolveThreshold) / 0.08, 0.0, 1.0);
    c.rgb = mix(c.rgb, vec3(1.0, 0.45, 0.1) * _ColorFactor, rim * step(0.0001, _DissolveThreshold));
    UIFinish(c);
}
#endif
