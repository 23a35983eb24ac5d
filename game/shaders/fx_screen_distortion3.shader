// A ripple ring _RadiusSize wide that fades as _Radius nears _BeginDist.
shader R9/FX/ScreenDistortionEffect3
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _Radius float 0
property _CenterX float 0.5
property _CenterY float 0.5
property _WaveSize float 1
property _RadiusSize float 1
property _BeginDist float 1.5
glsl
#include "ScreenCommon.glsl"
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
uniform float _Radius;
uniform float _CenterX;
uniform float _CenterY;
uniform float _WaveSize;
uniform float _RadiusSize;
uniform float _BeginDist;
void main()
{
    vec2 dv = uv0 - vec2(_CenterX, _CenterY);
    float dis = length(dv);
    float ring = clamp(1.0 - abs(dis - _Radius) / max(_RadiusSize * 0.1, 1e-3), 0.0, 1.0) * clamp(_BeginDist - _Radius, 0.0, 1.0);
    vec2 offset = normalize(dv + 1e-6) * sin(dis * 6.2831855 / max(_WaveSize, 1e-3)) * 0.02 * ring;
    finalColor = texture(_MainTex, uv0 + offset);
}
#endif
