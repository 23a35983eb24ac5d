// An invisible surface: writes depth and no colour, so a ground that has only a collider still
// gets a renderer for projected shadows to fall on.
shader R9/Scene/AlphaPixel
queue 2000
blend Zero One
property _MainTex texture white
glsl
uniform mat4 mvp;
#ifdef VERTEX
in vec3 vertexPosition;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
#endif
#ifdef FRAGMENT
out vec4 finalColor;
void main() { finalColor = vec4(0.0); }
#endif
