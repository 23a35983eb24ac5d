// Twirl: inside the radius around the centre (_CenterRadius xy, radius zw) the image turns,
// most at the centre; _RotationMatrix is the full turn, _Angle its angle in radians.
shader R9/ScreenEffect/Twirt_Effect_Shader
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _RotationMatrix matrix
property _CenterRadius vector 0.5 0.5 0.3 0.3
property _Angle float 0
glsl
#include "ScreenCommon.glsl"
uniform mat4 _RotationMatrix;
uniform vec4 _CenterRadius;
uniform float _Angle;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec2 offset = uv0 - _CenterRadius.xy;
    float d = length(offset / max(_CenterRadius.zw, vec2(1e-4)));
    float weight = clamp(1.0 - d, 0.0, 1.0);
    // The swing of the angle is small; the turn grows towards the centre so it shows.
    float turn = weight * weight * _Angle * 40.0;
    float s = sin(turn), co = cos(turn);
    vec2 turned = vec2(co * offset.x - s * offset.y, s * offset.x + co * offset.y);
    vec2 rotated = (_RotationMatrix * vec4(turned, 0.0, 0.0)).xy;
    finalColor = texture(_MainTex, _CenterRadius.xy + mix(offset, rotated, weight));
}
#endif
