using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Particles;
using Engine.Runtime;

namespace Engine.Effects;

/// <summary>
/// The services effect components share: a clock, a root for objects that live in world space,
/// copies of templates under a parent, replay marks, switching a whole effect on or off, and its
/// play speed. Main thread only.
/// </summary>
public static class EffectRuntime
{
    /// <summary>The name of the root object of world-space effect objects.</summary>
    public const string RootName = "EffectRoot";

    private static Func<float>? s_clock;
    private static SceneObject? s_root;
    private static readonly ConditionalWeakTable<SceneObject, StrongBox<float>> s_speeds = [];

    /// <summary>Seconds of game time (scaled, paused with the game) unless a clock is set with <see cref="UseClock"/>.</summary>
    public static float Clock => s_clock is { } clock ? clock() : Time.GameTime;

    /// <summary>Replaces the clock (null: back to game time).</summary>
    public static void UseClock(Func<float>? clock) => s_clock = clock;

    /// <summary>False once a quit is under way: objects made then would outlive the world that tears down.</summary>
    public static bool IsSafeToCreate
    {
        get
        {
            EngineLoop loop = EngineLoop.Current;
            return !loop.HasQuit && !loop.IsQuitRequested;
        }
    }

    /// <summary>The root of world-space effect objects, made on first use and kept across scene loads.</summary>
    public static SceneObject Root
    {
        get
        {
            if (s_root.IsAlive()) return s_root!;
            s_root = new SceneObject(RootName);
            EngineObject.DontDestroyOnLoad(s_root);
            return s_root;
        }
    }

    /// <summary>
    /// A copy of <paramref name="prefab"/> (a <see cref="Template"/> or a scene object) under
    /// <paramref name="parent"/>. With a placement the copy starts at the placement's world
    /// position and rotation; without one it keeps its saved local placement under the parent.
    /// Null when creating objects is unsafe, for no prefab, or when the copy fails (logged).
    /// </summary>
    public static SceneObject? CreateCopy(EngineObject? prefab, SceneObject? parent, Transform? placement)
    {
        if (!IsSafeToCreate || !prefab.IsAlive()) return null;
        Transform? under = parent.IsAlive() ? parent!.Transform : null;
        try
        {
            // A placement being destroyed still says where it stood (a copy made from a destroy callback).
            return (prefab, placement is not null) switch
            {
                (Template t, true) => Instantiation.Instantiate(t, placement!.Position, placement.Rotation * t.Root.Rotation, under),
                (Template t, false) => Instantiation.Instantiate(t, under),
                (SceneObject so, true) => Instantiation.Instantiate(so, placement!.Position, placement.Rotation * so.Transform.LocalRotation, under),
                (SceneObject so, false) => CopyAtLocal(so, under),
                _ => null,
            };
        }
        catch (Exception ex)
        {
            Application.ReportLog($"EffectRuntime: the copy of '{prefab!.Name}' failed: {ex.Message}", "", LogType.Error);
            return null;
        }
    }

    private static SceneObject CopyAtLocal(SceneObject original, Transform? parent)
    {
        SceneObject copy = Instantiation.Instantiate(original, parent);
        Transform from = original.Transform;
        copy.Transform.SetLocalPositionAndRotation(from.LocalPosition, from.LocalRotation);
        copy.Transform.LocalScale = from.LocalScale;
        return copy;
    }

    /// <summary>The local rotation a copy of the prefab is saved with (identity for no prefab).</summary>
    public static Quaternion PrefabRotation(EngineObject? prefab) => prefab switch
    {
        Template t => t.Root.Rotation,
        SceneObject so when so.IsAlive() => so.Transform.LocalRotation,
        _ => Quaternion.Identity,
    };

    /// <summary>Marks every effect component of the copy (inactive ones too) as replaying.</summary>
    public static void MarkReplay(SceneObject? copy)
    {
        if (!copy.IsAlive()) return;
        foreach (EffectBehaviour b in copy!.GetComponentsInChildren<EffectBehaviour>(includeInactive: true)) b.IsReplay = true;
    }

    /// <summary>
    /// Switches the object and every object under it on or off, and tells their effect components:
    /// after switching on, before switching off.
    /// </summary>
    public static void SetActiveRecursively(SceneObject? obj, bool active)
    {
        if (!obj.IsAlive()) return;
        var tree = new List<Transform>();
        obj!.Transform.GetDepthFirst(tree, includeInactive: true);
        if (active)
        {
            foreach (Transform t in tree) t.SceneObject.SetActive(true);
            Notify(tree, true);
        }
        else
        {
            Notify(tree, false);
            for (int i = tree.Count - 1; i >= 0; i--)
            {
                if (tree[i].IsAlive()) tree[i].SceneObject.SetActive(false);
            }
        }
    }

    private static void Notify(List<Transform> tree, bool active)
    {
        var effects = new List<EffectBehaviour>();
        foreach (Transform t in tree)
        {
            if (!t.IsAlive()) continue;
            effects.Clear();
            t.SceneObject.GetComponents(effects);
            foreach (EffectBehaviour b in effects)
            {
                if (!b.IsAlive()) continue;
                try
                {
                    b.OnSetActiveRecursively(active);
                }
                catch (Exception ex)
                {
                    EngineLoop.ReportException(ex);
                }
            }
        }
    }

    /// <summary>1 while any effect component of the object's tree (active ones) still has work, else 0.</summary>
    public static int GetAnimationState(SceneObject? obj)
    {
        if (!obj.IsAlive()) return 0;
        foreach (EffectBehaviour b in obj!.GetComponentsInChildren<EffectBehaviour>())
        {
            if (b.GetAnimationState() != 0) return 1;
        }
        return 0;
    }

    /// <summary>The play speed last set on the object with <see cref="SetPlaySpeed"/> (1 when never set).</summary>
    public static float GetPlaySpeed(SceneObject? obj) => obj is not null && s_speeds.TryGetValue(obj, out StrongBox<float>? box) ? box.Value : 1f;

    /// <summary>
    /// Sets the play speed of an effect object: its effect components, particle systems and
    /// animators (inactive ones too) change by the ratio to the speed it had, so setting the same
    /// speed twice changes nothing. A speed of 0 or less, or not finite, is refused.
    /// </summary>
    public static bool SetPlaySpeed(SceneObject? obj, float speed, bool runtime = false)
    {
        if (!obj.IsAlive() || !(speed > 0f) || !float.IsFinite(speed)) return false;
        StrongBox<float> box = s_speeds.GetValue(obj!, static _ => new StrongBox<float>(1f));
        float rate = speed / box.Value;
        box.Value = speed;
        if (rate == 1f) return true;
        AdjustSpeed(obj!, rate, runtime);
        return true;
    }

    private static void AdjustSpeed(SceneObject obj, float rate, bool runtime)
    {
        foreach (EffectBehaviour b in obj.GetComponentsInChildren<EffectBehaviour>(includeInactive: true))
        {
            try
            {
                b.OnUpdateEffectSpeed(rate, runtime);
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
        foreach (ParticleSystem ps in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.playbackSpeed *= rate;
        foreach (Animator animator in obj.GetComponentsInChildren<Animator>(includeInactive: true)) animator.Speed *= rate;
    }
}
