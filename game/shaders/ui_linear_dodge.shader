// Linear dodge: _Color times _Weight added to the graphic.
shader UI/LinearDodge
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _Color color 1 1 1 1
property _Weight float 0
glsl
#include "UICommon.glsl"
uniform vec4 _Color;
uniform float _Weight;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = UISample(uv0) * color;
    UIFinish(vec4(min(c.rgb + _Color.rgb * _Weight, vec3(1.0)), c.a));
}
#endif
