// A motion afterimage: the texture tinted by "_Color" and brightened by "_intensity", blended
// out by "_Color"'s alpha; pixels under "_Cutoff" are left out.
shader R9/ModelEffect/MotionGhost
queue 3000
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
property _intensity float 1
property _Cutoff range 0 1 0.05
pass Depth
blend Zero One
pass Color
blend SrcAlpha OneMinusSrcAlpha
zwrite off
glsl
#include "ModelCommon.glsl"
uniform float _intensity;
uniform float _Cutoff;
#ifdef FRAGMENT
void main()
{
    vec4 c = ModelColor();
    if (texture(_MainTex, uv0).a < _Cutoff) discard;
    finalColor = vec4(c.rgb * _intensity, c.a);
}
#endif
