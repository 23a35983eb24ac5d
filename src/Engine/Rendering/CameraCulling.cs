using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Per-layer cull distances: a renderer on a layer whose distance is above 0 is not drawn when
/// its bounds' centre lies farther than that from the camera; 0 leaves the far clip plane to it.
/// </summary>
public sealed partial class Camera
{
    public const int LayerCount = 32;

    private readonly float[] _layerCullDistances = new float[LayerCount];

    /// <summary>A copy of the 32 distances; setting takes a copy of exactly 32 (0 or negative: the far plane).</summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != LayerCount) throw new ArgumentException($"the layer cull distances need {LayerCount} values, not {value.Length}", nameof(value));
            for (int i = 0; i < LayerCount; i++) _layerCullDistances[i] = float.IsFinite(value[i]) && value[i] > 0f ? value[i] : 0f;
        }
    }

    /// <summary>Whether a renderer on that layer with its bounds' centre at that point is beyond its layer's distance.</summary>
    public bool IsCulledByDistance(int layer, Vector3 center)
    {
        float limit = _layerCullDistances[layer & 31];
        return limit > 0f && Vector3.DistanceSquared(Transform.Position, center) > limit * limit;
    }
}
