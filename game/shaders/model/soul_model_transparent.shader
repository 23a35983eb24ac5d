// The soul look blended normally over what is behind it (for bright backgrounds), with a depth
// pass so the ghost's own back parts stay hidden.
shader R9/ModelEffect/SoulModelTransparent
queue 3000
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
pass Depth
blend Zero One
pass Color
blend SrcAlpha OneMinusSrcAlpha
zwrite off
glsl
#include "ModelCommon.glsl"
#ifdef FRAGMENT
void main()
{
    vec3 n = normalize((mvp * vec4(normalize(normal), 0.0)).xyz);
    float edge = 0.35 + 0.65 * clamp(1.0 - abs(n.z), 0.0, 1.0);
    finalColor = vec4(_Color.rgb, texture(_MainTex, uv0).a * color.a * _Color.a * edge);
}
#endif
