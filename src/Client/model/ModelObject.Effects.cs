using System.Numerics;
using Engine.Math;
using Lua;

namespace Client.Model;

public sealed partial class ModelObject
{
    public void SetBlinkEffect(float duration, float from, float to)
    {
    }

    public void StopBlinkEffect()
    {
    }

    public void SetBlinkEffectRimLight(float duration, float rimPower, Color color1, Color color2)
    {
    }

    public void StopBlinkEffectRimLight()
    {
    }

    public void SetBlinkEffectUseCustomFrame()
    {
    }

    public void OpenFlashEffect(Color baseColor, Color flashColor, float frequency)
    {
    }

    public void CloseFlashEffect()
    {
    }

    public void ConstantHighLightOn(Color color)
    {
    }

    public void ConstantHighLightOff()
    {
    }

    public void FlashHighLightOn(Color color1, Color color2, float frequency)
    {
    }

    public void FlashHighLightOff()
    {
    }

    public void OpenMotionGhost(bool useSoulShader, Color color, float sampleInterval, float maxCount, float duration)
    {
    }

    public void CloseMotionGhost()
    {
    }

    public void OpenSkillGhost(float alpha, int maxCount, float lifeTime, float fadeOutTime, float createInterval, float spacing)
    {
    }

    public void OpenGenGuSystem(string? boneList, string? unlitFx, string? litFx, string? halfLitFx, string? lightenFx, string? lineFx,
        float lineWidth, int level, int maxLevel)
    {
    }

    public void CloseGenGuSystem()
    {
    }

    public void LightenByLevel(int level)
    {
    }

    public void SetDynamicDissloveEffect(float speed, float startValue, float endValue, Vector4 zeroPos, string? materialPath, LuaFunction? callback)
    {
    }

    public void SetWaveFadeEffect(float wavePower, float waveFrequency, float duration, LuaFunction? callback)
    {
    }

    public void SetFadeOutEffect(float beginAlpha, float endAlpha, float duration, LuaFunction? callback)
    {
    }
}
