// The shadow camera's replacement: every object on its layers writes its 0..1 depth from the
// orthographic shadow camera (linear there) into red; the lit scene compares against it.
shader Hidden/ShadowModel
cull off
property _MainTex texture white
glsl
uniform mat4 mvp;
#ifdef VERTEX
in vec3 vertexPosition;
out float depth01;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    depth01 = clamp(gl_Position.z * 0.5 / gl_Position.w + 0.5, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
in float depth01;
out vec4 finalColor;
void main() { finalColor = vec4(depth01, 0.0, 0.0, 1.0); }
#endif
