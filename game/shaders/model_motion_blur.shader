// Accumulation blur. Pass 0: box blur of the accumulation by _ExtraBlurSpread texels. Pass 1:
// the new image into the accumulation, keeping _MotionBlurAmount of the previous one (shifted by
// the camera's movement). Pass 2: the accumulation over the camera's image. Pass 3: the
// accumulated objects of the second camera over the image, by their alpha times _Intensity.
// Pass 4: transparent black.
shader R9/ModelEffect/MotionBlur
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _AccumulationTex texture black
property _PreviousTex texture black
property _MotionBlurAmount float 0.5
property _ExtraBlurSpread float 1
property _Intensity float 4
property _CameraXOffset float 0
property _CameraYOffset float 0
pass
pass
pass
pass
pass
glsl
#include "ScreenCommon.glsl"
uniform sampler2D _AccumulationTex;
uniform sampler2D _PreviousTex;
uniform float _MotionBlurAmount;
uniform float _ExtraBlurSpread;
uniform float _Intensity;
uniform float _CameraXOffset;
uniform float _CameraYOffset;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
#if PASS == 0
    vec2 t = ScreenTexel() * _ExtraBlurSpread;
    finalColor = 0.25 * (texture(_MainTex, uv0 + vec2(t.x, t.y)) + texture(_MainTex, uv0 + vec2(-t.x, t.y))
        + texture(_MainTex, uv0 + vec2(t.x, -t.y)) + texture(_MainTex, uv0 + vec2(-t.x, -t.y)));
#elif PASS == 1
    vec4 previous = texture(_PreviousTex, uv0 + vec2(_CameraXOffset, _CameraYOffset) * 0.01);
    finalColor = mix(texture(_MainTex, uv0), previous, clamp(_MotionBlurAmount, 0.0, 1.0));
#elif PASS == 2
    vec4 c = texture(_MainTex, uv0);
    finalColor = vec4(texture(_AccumulationTex, uv0).rgb, c.a);
#elif PASS == 3
    vec4 c = texture(_MainTex, uv0);
    vec4 acc = texture(_AccumulationTex, uv0);
    finalColor = vec4(mix(c.rgb, acc.rgb, clamp(acc.a * _Intensity, 0.0, 1.0)), c.a);
#else
    finalColor = vec4(0.0);
#endif
}
#endif
