// The graphic's colour scaled by _Luminance.
shader UI/DefaultLuminance
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _Luminance float 1
glsl
#include "UICommon.glsl"
uniform float _Luminance;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = UISample(uv0) * color;
    UIFinish(vec4(min(c.rgb * _Luminance, vec3(1.0)), c.a));
}
#endif
