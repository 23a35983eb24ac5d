// Iterated blur: pass 0 down-samples with four taps, passes 1 and 2 blur across and down with
// seven taps spread by _DownSampleValue texels.
shader R9/ScreenEffect/Rapid_Blur_Effect
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _DownSampleValue float 1
pass
pass
pass
glsl
#include "ScreenCommon.glsl"
uniform float _DownSampleValue;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
const float weights[4] = float[4](0.324, 0.232, 0.0855, 0.0205);
void main()
{
    vec2 texel = ScreenTexel() * _DownSampleValue;
#if PASS == 0
    finalColor = 0.25 * (texture(_MainTex, uv0 + texel * vec2(0.5, 0.5)) + texture(_MainTex, uv0 + texel * vec2(-0.5, 0.5))
        + texture(_MainTex, uv0 + texel * vec2(0.5, -0.5)) + texture(_MainTex, uv0 + texel * vec2(-0.5, -0.5)));
#else
    vec2 dir = PASS == 1 ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
    vec4 sum = texture(_MainTex, uv0) * weights[0];
    for (int i = 1; i < 4; i++)
        sum += (texture(_MainTex, uv0 + dir * float(i)) + texture(_MainTex, uv0 - dir * float(i))) * weights[i];
    finalColor = sum / (weights[0] + 2.0 * (weights[1] + weights[2] + weights[3]));
#endif
}
#endif
