// Colour drained toward grey by _Scale (0 keeps it, 1 is fully grey).
shader Hidden/R9/UI/Discolor
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _Scale float 0
glsl
#include "UICommon.glsl"
uniform float _Scale;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = UISample(uv0) * color;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    UIFinish(vec4(mix(c.rgb, vec3(g), clamp(_Scale, 0.0, 1.0)), c.a));
}
#endif
