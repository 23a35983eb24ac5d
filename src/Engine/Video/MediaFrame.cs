using Engine.Audio;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Video;

/// <summary>The frame loop's media step after late update: sounds, videos, then the temporary render targets.</summary>
internal static class MediaFrame
{
    public static void Step(float unscaledDelta)
    {
        try
        {
            AudioSystem.Step(unscaledDelta);
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
        try
        {
            VideoPlayer.StepAll(unscaledDelta);
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
        RenderTexture.AgeTemporaries();
    }

    /// <summary>A new loop starts with a new world: sources, players and pooled targets of the old one are forgotten.</summary>
    public static void Reset()
    {
        AudioSystem.ForgetSources();
        VideoPlayer.ForgetAll();
        RenderTexture.ResetTemporaries();
    }
}
