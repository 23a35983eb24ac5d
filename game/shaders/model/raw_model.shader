// A model as its texture has it: texture times vertex colour times "_Color" by "_intensity",
// with no light; the plain look effects fall back to.
shader R9/ModelEffect/RawModel
queue 2000
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
property _intensity float 1
glsl
#include "ModelCommon.glsl"
uniform float _intensity;
#ifdef FRAGMENT
void main() { finalColor = vec4(ModelColor().rgb * _intensity, 1.0); }
#endif
