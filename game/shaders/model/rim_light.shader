// Rim-lit character: the texture times "_Color" and "_intensity", plus "_RimColor" on the
// edges that turn away from the view, sharpened by "_RimPower".
shader R9/ModelEffect/RimLight
queue 2000
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
property _intensity float 1
property _RimColor color 0 0 0 1
property _RimPower float 1
glsl
#include "ModelCommon.glsl"
uniform float _intensity;
uniform vec4 _RimColor;
uniform float _RimPower;
#ifdef FRAGMENT
void main()
{
    // The normal as the view sees it: its depth part says how much the surface faces the eye.
    vec3 n = normalize((mvp * vec4(normalize(normal), 0.0)).xyz);
    float rim = pow(clamp(1.0 - abs(n.z), 0.0, 1.0), max(_RimPower, 0.01));
    vec4 c = ModelColor();
    finalColor = vec4(c.rgb * _intensity + _RimColor.rgb * rim, 1.0);
}
#endif
