// The highlight buffer's first copy: the image's coverage (its alpha) kept as a white mask.
shader Hidden/Highlighted/Blit
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
glsl
#include "ScreenCommon.glsl"
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main() { finalColor = vec4(1.0, 1.0, 1.0, texture(_MainTex, uv0).a); }
#endif
