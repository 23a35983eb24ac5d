using Engine.Animation;
using Engine.Core;

namespace UI;

/// <summary>Replays its object's default clip at once and then every 20 seconds.</summary>
public sealed class LoginLong : Behaviour
{
    public const float RepeatSeconds = 20f;

    public SceneObject? first;
    public SceneObject? second;

    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        InvokeRepeating(Replay, 0f, RepeatSeconds);
    }

    private void Replay()
    {
        ClipAnimation? clips = GetComponent<ClipAnimation>();
        if (clips is not null) clips.Play();
    }

    protected override void OnDestroy()
    {
        first = null;
        second = null;
    }
}
