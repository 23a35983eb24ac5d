using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Physics;

/// <summary>A behaviour told of trigger contacts of its object's colliders with other colliders.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>
/// After each fixed step: every pair of enabled colliders of which at least one is a trigger and
/// which overlap (spheres and boxes exactly for unrotated boxes, other shapes by their bounds)
/// gives both objects enter, then stay each step, and exit when the overlap ends or one of them goes.
/// </summary>
internal static class Triggers
{
    private sealed class State
    {
        public HashSet<(Collider, Collider)> Current = [];
        public HashSet<(Collider, Collider)> Next = [];
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, State> s_states = new();
    private static readonly List<ITriggerHandler> s_handlers = [];

    public static void Step(World world)
    {
        List<Collider> all = world.Colliders;
        State state = s_states.GetOrCreateValue(world);
        if (all.Count == 0 && state.Current.Count == 0) return;
        HashSet<(Collider, Collider)> next = state.Next;
        next.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            Collider a = all[i];
            for (int j = i + 1; j < all.Count; j++)
            {
                Collider b = all[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.SceneObject == b.SceneObject || !Overlap(a, b)) continue;
                (Collider, Collider) pair = Key(a, b);
                next.Add(pair);
            }
        }
        foreach ((Collider a, Collider b) in next)
        {
            bool stay = state.Current.Contains((a, b));
            Tell(a, b, stay ? 1 : 0);
            Tell(b, a, stay ? 1 : 0);
        }
        foreach ((Collider a, Collider b) in state.Current)
        {
            if (next.Contains((a, b))) continue;
            Tell(a, b, 2);
            Tell(b, a, 2);
        }
        state.Next = state.Current;
        state.Current = next;
    }

    private static (Collider, Collider) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    private static void Tell(Collider self, Collider other, int kind)
    {
        if (!self.IsAlive() || !other.IsAlive()) return;
        SceneObject so = self.SceneObject;
        foreach (Component c in so.ComponentList)
        {
            if (c is ITriggerHandler h && c is Behaviour { IsActiveAndEnabled: true }) s_handlers.Add(h);
        }
        try
        {
            foreach (ITriggerHandler h in s_handlers)
            {
                try
                {
                    if (kind == 0) h.OnTriggerEnter(other);
                    else if (kind == 1) h.OnTriggerStay(other);
                    else h.OnTriggerExit(other);
                }
                catch (Exception ex)
                {
                    Runtime.EngineLoop.ReportException(ex);
                }
            }
        }
        finally
        {
            s_handlers.Clear();
        }
    }

    private static bool Overlap(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            (Vector3 ca, float ra) = sa.WorldSphere;
            (Vector3 cb, float rb) = sb.WorldSphere;
            return Vector3.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
        }
        if (a is SphereCollider s1 && b is BoxCollider) return SphereBounds(s1, b.Bounds);
        if (b is SphereCollider s2 && a is BoxCollider) return SphereBounds(s2, a.Bounds);
        return a.Bounds.Intersects(b.Bounds);
    }

    private static bool SphereBounds(SphereCollider s, Bounds box)
    {
        (Vector3 c, float r) = s.WorldSphere;
        Vector3 closest = Vector3.Clamp(c, box.min, box.max);
        return Vector3.DistanceSquared(c, closest) <= r * r;
    }
}
