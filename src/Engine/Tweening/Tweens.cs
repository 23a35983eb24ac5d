using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens. Each one plays by itself from the next frame on (see <see cref="Tween"/>);
/// tweens belong to the current frame loop and die with it.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of tweens whose ease is unset (out-quad unless changed).</summary>
    public static Ease DefaultEase
    {
        get => EngineLoop.Current.Tweens.DefaultEase;
        set
        {
            if (!Easing.IsDefined(value) || value == Ease.Unset) throw new ArgumentOutOfRangeException(nameof(value), value, "The default ease is a defined ease.");
            EngineLoop.Current.Tweens.DefaultEase = value;
        }
    }

    /// <summary>Tweens alive at the top level (those inside sequences count with their sequence).</summary>
    public static int ActiveCount => EngineLoop.Current.Tweens.Count;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener<float>(getter, setter, endValue, duration, FloatValue.Instance));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2Value.Instance));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3Value.Instance));

    /// <summary>A rotation tween; it turns the short way round.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new Tweener<Quaternion>(getter, setter, endValue, duration, QuaternionValue.Instance));

    /// <summary>An empty sequence to fill with Append, Join, Insert and the rest.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills every top-level tween of the target (completing them first when asked); returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return EngineLoop.Current.Tweens.Kill(target, complete);
    }

    public static int KillAll(bool complete = false) => EngineLoop.Current.Tweens.Kill(null, complete);

    internal static T Register<T>(T tween) where T : Tween
    {
        EngineLoop.Current.Tweens.Add(tween);
        return tween;
    }
}

/// <summary>Tweens of transforms; each has the transform as target, so it dies with it.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> DoMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Target(Tweens.To(() => transform.Position, v => transform.Position = v, endValue, duration), transform);
    }

    public static Tweener<Vector3> DoLocalMove(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Target(Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration), transform);
    }

    /// <summary>A local move whose every step lands on whole units when <paramref name="snapping"/> is set (the last step too).</summary>
    public static Tweener<Vector3> DoLocalMove(this Transform transform, Vector3 endValue, float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!snapping) return transform.DoLocalMove(endValue, duration);
        return Target(Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = Snap(v), endValue, duration), transform);
    }

    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    /// <summary>Turns to the world rotation of the Euler angles (degrees), the short way round.</summary>
    public static Tweener<Quaternion> DoRotate(this Transform transform, Vector3 endEulerAngles, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Target(Tweens.To(() => transform.Rotation, q => transform.Rotation = q, Rotation.Euler(endEulerAngles), duration), transform);
    }

    public static Tweener<Quaternion> DoLocalRotate(this Transform transform, Vector3 endEulerAngles, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Target(Tweens.To(() => transform.LocalRotation, q => transform.LocalRotation = q, Rotation.Euler(endEulerAngles), duration), transform);
    }

    public static Tweener<Vector3> DoScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Target(Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration), transform);
    }

    public static Tweener<Vector3> DoScale(this Transform transform, float endValue, float duration) => transform.DoScale(new Vector3(endValue), duration);

    /// <summary>
    /// Moves the transform from where it is through <paramref name="path"/> (world positions) in
    /// <paramref name="duration"/> seconds, ending exactly on the last point.
    /// </summary>
    public static PathTween DoPath(this Transform transform, Vector3[] path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(path));
        if (!Enum.IsDefined(pathType)) throw new ArgumentOutOfRangeException(nameof(pathType), pathType, "No such path type.");
        if (!Enum.IsDefined(pathMode)) throw new ArgumentOutOfRangeException(nameof(pathMode), pathMode, "No such path mode.");
        return Tweens.Register(new PathTween(transform, path, duration, pathType, pathMode, resolution, gizmoColor));
    }

    private static Tweener<T> Target<T>(Tweener<T> tween, Transform transform)
    {
        tween.SetTarget(transform);
        return tween;
    }
}

/// <summary>The tweens of one frame loop, advanced in its tasks-and-tweens phase; steady frames allocate nothing.</summary>
internal sealed class TweenRunner(EngineLoop loop)
{
    private readonly EngineLoop _loop = loop;
    private readonly List<Tween> _tweens = [];

    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens)
            {
                if (t.Runner == this && t.IsActive) n++;
            }
            return n;
        }
    }

    public void Add(Tween tween)
    {
        tween.Runner = this;
        tween.CreatedFrame = _loop.TimeState.FrameCount;
        // A tween played again before its pass dropped it is still in the list.
        if (tween.ListedIn == this) return;
        tween.ListedIn = this;
        _tweens.Add(tween);
    }

    /// <summary>A sequence took the tween over; the list drops it on the next pass.</summary>
    public void Release(Tween tween) => tween.Runner = null;

    public void Update()
    {
        int end = _tweens.Count;
        if (end == 0) return;
        TimeState time = _loop.TimeState;
        int frame = time.FrameCount;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        int w = 0;
        for (int i = 0; i < end; i++)
        {
            Tween t = _tweens[i];
            // Made this frame: the first step comes with the next one.
            if (t.Runner == this && t.IsActive && frame > t.CreatedFrame) t.Advance(t.IsUnscaled ? unscaled : scaled);
            if (t.Runner != this || !t.IsActive)
            {
                if (t.ListedIn == this) t.ListedIn = null;
                continue;
            }
            _tweens[w++] = t;
        }
        // Tweens made during the pass were appended after 'end'; keep them in order.
        int total = _tweens.Count;
        for (int i = end; i < total; i++) _tweens[w++] = _tweens[i];
        _tweens.RemoveRange(w, total - w);
    }

    public int Kill(EngineObject? target, bool complete)
    {
        int killed = 0;
        // Callbacks of killed tweens may add or kill tweens: walk a snapshot of the count.
        int end = _tweens.Count;
        for (int i = 0; i < end && i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.Runner != this || !t.IsActive) continue;
            if (target is not null && !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void Clear()
    {
        foreach (Tween t in _tweens)
        {
            if (t.ListedIn == this) t.ListedIn = null;
        }
        _tweens.Clear();
    }
}
