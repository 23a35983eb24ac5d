// A water ring spreading from the screen centre: _curWaveDis is how far it has gone, the ring
// is _waveWidth wide and the image is pushed by a sine of the distance.
shader R9/FX/ScreenWaterWaveEffect
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _curWaveDis float 0
property _distanceFactor float 60
property _timeFactor float -30
property _totalFactor float 1
property _waveWidth float 0.3
glsl
#include "ScreenCommon.glsl"
uniform float _curWaveDis;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec2 dv = vec2(0.5) - uv0;
    dv.x *= float(textureSize(_MainTex, 0).x) / float(textureSize(_MainTex, 0).y);
    float dis = length(dv);
    float sinFactor = sin(dis * _distanceFactor + _curWaveDis * _timeFactor) * _totalFactor * 0.01;
    float discardFactor = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 1e-4);
    vec2 offset = normalize(dv + 1e-6) * sinFactor * discardFactor;
    finalColor = texture(_MainTex, uv0 + offset);
}
#endif
