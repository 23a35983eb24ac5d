// Skinning of model vertices: without skinning a position and a normal stay as they are.
vec3 SkinPosition(vec3 p) { return p; }
vec3 SkinNormal(vec3 n) { return n; }
