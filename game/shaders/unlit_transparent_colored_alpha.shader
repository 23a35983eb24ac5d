// Glyph meshes sorted into the UI: the atlas texture times the vertex colour, faded by _Alpha
// (each mesh text sets its own through its renderer's values).
shader Unlit/Transparent Colored_Alpha
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _Alpha float 1
glsl
#include "UICommon.glsl"
uniform float _Alpha;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = UISample(uv0) * color;
    UIFinish(vec4(c.rgb, c.a * _Alpha));
}
#endif
