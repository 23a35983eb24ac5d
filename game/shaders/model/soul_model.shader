// A ghost's soul look: the colour glows brightest on the edges and fades towards the middle,
// added over what is behind it, ignoring the texture's colours but for its alpha.
shader R9/ModelEffect/SoulModel
queue 3000
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
blend SrcAlpha One
zwrite off
glsl
#include "ModelCommon.glsl"
#ifdef FRAGMENT
void main()
{
    vec3 n = normalize((mvp * vec4(normalize(normal), 0.0)).xyz);
    float edge = 0.25 + 0.75 * clamp(1.0 - abs(n.z), 0.0, 1.0);
    float a = texture(_MainTex, uv0).a * color.a * _Color.a * edge;
    finalColor = vec4(_Color.rgb, a);
}
#endif
