// Opaque unlit character: texture times colour, alpha ignored.
shader R9/Character/Unlit/Texture
queue 2000
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
glsl
#include "ModelCommon.glsl"
#ifdef FRAGMENT
void main() { finalColor = vec4(ModelColor().rgb, 1.0); }
#endif
