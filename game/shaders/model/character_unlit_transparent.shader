// Fading unlit character: texture times colour blended over what is behind it. A first pass
// writes only depth, so the model's own back parts stay hidden while it fades.
shader R9/Character/Unlit/Transparent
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
void main() { finalColor = ModelColor(); }
#endif
