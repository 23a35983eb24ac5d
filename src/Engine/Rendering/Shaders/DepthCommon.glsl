// Linear depth from a depth target: _gCameraNearFar is (near, far, 1 / far, 0) of the camera
// that drew it, published by the post-processing chain before that camera renders.
uniform vec4 _gCameraNearFar;

float LinearEyeDepth(float d)
{
    float n = _gCameraNearFar.x, f = _gCameraNearFar.y;
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

float Linear01Depth(float d)
{
    return LinearEyeDepth(d) / _gCameraNearFar.y;
}
