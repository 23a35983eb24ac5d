// Frosted glass: what lies under the graphic (the grab) blurred over _Size pixels, tinted, in the graphic's shape.
shader Hidden/R9/UI/UIFrostedGlass
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
grab _GrabTexture
property _Size float 2
glsl
#include "UICommon.glsl"
uniform sampler2D _GrabTexture;
uniform float _Size;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_GrabTexture, 0));
    vec2 at = gl_FragCoord.xy * texel;
    vec3 sum = vec3(0.0);
    float n = 0.0;
    for (int y = -3; y <= 3; y++)
    {
        for (int x = -3; x <= 3; x++)
        {
            float w = 1.0 / (1.0 + float(x * x + y * y) * 0.25);
            sum += texture(_GrabTexture, at + vec2(x, y) * texel * _Size).rgb * w;
            n += w;
        }
    }
    vec4 shape = UISample(uv0) * color;
    UIFinish(vec4(sum / n * color.rgb, shape.a));
}
#endif
