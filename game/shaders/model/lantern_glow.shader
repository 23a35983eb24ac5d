// A glowing lamp: texture times colour times "_Glow"; each lamp may carry its own "_Glow" in its
// property block while they share the material.
shader R9/ModelEffect/LanternGlow
property _MainTex texture white
property _Color color 1 1 1 1
property _Glow float 1
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Glow;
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
    vec4 c = texture(_MainTex, uv0) * _Color;
    finalColor = vec4(c.rgb * _Glow, c.a);
}
#endif
