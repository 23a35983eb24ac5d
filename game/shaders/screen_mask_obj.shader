// The mask camera's replacement: every object it sees writes white.
shader R9/ScreenEffect/MaskObj
cull off
glsl
uniform mat4 mvp;
#ifdef VERTEX
in vec3 vertexPosition;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
#endif
#ifdef FRAGMENT
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
#endif
