using Engine.Core;

namespace Client.Platform;

/// <summary>Plays a video into its object's raw image. Stand-in until video playback exists: it keeps what to play.</summary>
public class VideoBehaviour : Behaviour
{
    public string videoUrl = "";
    public bool audioSound;
    public bool loopPlay;
}
