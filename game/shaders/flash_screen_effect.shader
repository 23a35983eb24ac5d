// The lightning flash over the whole picture: the picture times "_intensity", plus a white
// "_AddColorValue".
shader R9/ScreenEffect/FlashScreen_Effect_Shader
queue 3000
ztest off
zwrite off
cull off
property _MainTex texture white
property _intensity float 1
property _AddColorValue float 0
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform float _intensity;
uniform float _AddColorValue;
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 uv0;
void main()
{
    uv0 = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv0;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv0);
    finalColor = vec4(c.rgb * _intensity + vec3(_AddColorValue), c.a);
}
#endif
