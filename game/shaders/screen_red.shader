// Red overlay: the red picture (loaded without alpha: its red is the weight) laid over the
// image, more where it is redder, scaled by _Speed.
shader R9/ScreenEffect/RedScreen_Effect_Shader
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _RedScreen texture clear
property _Speed float 0
glsl
#include "ScreenCommon.glsl"
uniform sampler2D _RedScreen;
uniform float _Speed;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = texture(_MainTex, uv0);
    vec4 red = texture(_RedScreen, uv0);
    finalColor = vec4(mix(c.rgb, red.rgb, clamp(red.r * _Speed, 0.0, 1.0)), c.a);
}
#endif
