// One-pass blur: a 5 x 5 box two texels apart.
shader R9/ScreenEffect/BlurScreen_Effect_Shader
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
glsl
#include "ScreenCommon.glsl"
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec2 texel = ScreenTexel() * 2.0;
    vec4 sum = vec4(0.0);
    for (int y = -2; y <= 2; y++)
        for (int x = -2; x <= 2; x++)
            sum += texture(_MainTex, uv0 + vec2(x, y) * texel);
    finalColor = sum / 25.0;
}
#endif
