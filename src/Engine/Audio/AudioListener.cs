using Engine.Core;

namespace Engine.Audio;

/// <summary>Where the sound is heard: positional sources are weighed from its position and right-hand side.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master gain of everything heard, 0..1.</summary>
    public static float volume
    {
        get => AudioSystem.MasterVolume;
        set => AudioSystem.MasterVolume = System.Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnable() => AudioSystem.SetListener(this);

    protected internal override void OnDisable() => AudioSystem.ClearListener(this);
}
