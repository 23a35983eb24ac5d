// Unlit character with holes: pixels whose alpha is under "_Cutoff" are left out; the rest is opaque.
shader R9/Character/Unlit/Transparent Cutout
queue 2450
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
property _Cutoff range 0 1 0.5
glsl
#include "ModelCommon.glsl"
uniform float _Cutoff;
#ifdef FRAGMENT
void main()
{
    vec4 c = ModelColor();
    if (c.a < _Cutoff) discard;
    finalColor = vec4(c.rgb, 1.0);
}
#endif
