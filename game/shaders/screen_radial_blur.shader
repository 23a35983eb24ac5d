// Radial blur: pass 0 smears the image towards the centre by _SampleDist; pass 1 mixes the
// smeared image (_BlurTex) over the sharp one by the distance from the centre times _SampleStrength.
shader R9/ScreenEffect/MotionBlurScreen_Effect_Shader
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _BlurTex texture black
property _SampleDist float 0.26
property _SampleStrength float 2.94
pass
pass
glsl
#include "ScreenCommon.glsl"
uniform sampler2D _BlurTex;
uniform float _SampleDist;
uniform float _SampleStrength;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
const float samples[10] = float[10](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);
void main()
{
    vec2 dir = vec2(0.5) - uv0;
    float dist = length(dir);
#if PASS == 0
    vec2 unit = dir / max(dist, 1e-5);
    vec4 c = texture(_MainTex, uv0);
    vec4 sum = c;
    for (int i = 0; i < 10; i++) sum += texture(_MainTex, uv0 + unit * samples[i] * _SampleDist * 4.0 * dist);
    finalColor = sum / 11.0;
#else
    vec4 sharp = texture(_MainTex, uv0);
    vec4 smeared = texture(_BlurTex, uv0);
    finalColor = mix(sharp, smeared, clamp(dist * _SampleStrength, 0.0, 1.0));
#endif
}
#endif
