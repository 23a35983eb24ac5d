// The lightning flash over the camera's whole picture, drawn last on a quad that covers the view:
// multiplying what is there, it brightens the picture by "_intensity" (1: unchanged) plus the
// white "_AddColorValue".
shader R9/ScreenEffect/FlashScreen_Effect_Shader
queue 4000
blend DstColor One
ztest off
zwrite off
cull off
property _MainTex texture white
property _intensity float 1
property _AddColorValue float 0
glsl
uniform mat4 mvp;
uniform float _intensity;
uniform float _AddColorValue;
#ifdef VERTEX
in vec3 vertexPosition;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
#endif
#ifdef FRAGMENT
out vec4 finalColor;
// Blended as source x destination + destination: the picture times (_intensity + _AddColorValue).
void main() { finalColor = vec4(vec3(max(_intensity - 1.0 + _AddColorValue, 0.0)), 1.0); }
#endif
