// The canvases' own shader: texture times vertex colour times the material's colour.
shader UI/Default
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _Color color 1 1 1 1
glsl
#include "UICommon.glsl"
uniform vec4 _Color;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main() { UIFinish(UISample(uv0) * color * _Color); }
#endif
