using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Client.Model;

public sealed partial class ModelObject
{
    public bool OpenCircleShadow(bool open) => false;

    public void SetCircleShadowScale(float scale)
    {
    }

    public SceneObject? GetCircleShadow() => null;

    public void OpenHeadLight(float orthographicSize, float intensity, float farClip, int ignoreLayers, Color color, float aspectRatio, Vector3 offset)
    {
    }

    public void CloseHeadLight()
    {
    }

    public void ShowModelBurn(float duration)
    {
    }

    public void AddBloom(float threshold = 1f)
    {
    }

    public void OpenWeaponTrail()
    {
    }

    public void CloseWeaponTrail()
    {
    }
}
