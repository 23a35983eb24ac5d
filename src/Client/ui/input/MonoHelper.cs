using Client.Render;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Lua;

/// <summary>A host callback without arguments.</summary>
public delegate void SimpleCallback();

/// <summary>
/// Reports its object's start, frames, destruction, trigger contacts and visibility changes to
/// the Lua functions registered for them (any number per event, kept until the component ends).
/// Nothing here is caught: a failing function ends that step and the engine reports it.
/// </summary>
[LuaBind(Base = typeof(Component))]
public sealed class MonoHelper : Behaviour, ITriggerHandler, IVisibilityHandler
{
    public delegate void gameObjectDelegate(SceneObject go);

    private SimpleCallback? mBecameVisibleCall;
    private SimpleCallback? mBecameInvisibleCall;
    private SimpleCallback? mUpdateCall;
    private SimpleCallback? mStartCall;
    private SimpleCallback? mDestroyCall;
    public gameObjectDelegate? OnBecameVisibleDelete;
    public gameObjectDelegate? OnBecameInvisibleDelete;
    private gameObjectDelegate? mTriggerEnterCall;
    private gameObjectDelegate? mTriggerStayCall;
    private gameObjectDelegate? mTriggerExitCall;
    private readonly List<LuaFunction> mLuaFuncs = [];
    private bool mIsVisible;

    public void RigisterStartCall(LuaFunction? callBack) => Register(ref mStartCall, callBack);

    public void RigisterUpdateCall(LuaFunction? callBack) => Register(ref mUpdateCall, callBack);

    public void RigisterOnDestroy(LuaFunction? callBack) => Register(ref mDestroyCall, callBack);

    public void RigisterTriggerEnter(LuaFunction? callBack) => Register(ref mTriggerEnterCall, callBack);

    public void RigisterTriggerStay(LuaFunction? callBack) => Register(ref mTriggerStayCall, callBack);

    public void RigisterTriggerExit(LuaFunction? callBack) => Register(ref mTriggerExitCall, callBack);

    public void RigisterBecameVisibleCall(LuaFunction? callBack) => Register(ref mBecameVisibleCall, callBack);

    public void RigisterBecameInVisibleCall(LuaFunction? callBack) => Register(ref mBecameInvisibleCall, callBack);

    private void Register(ref SimpleCallback? field, LuaFunction? callBack)
    {
        if (callBack is not { IsAlive: true }) return;
        field += () => callBack.Invoke();
        mLuaFuncs.Add(callBack);
    }

    private void Register(ref gameObjectDelegate? field, LuaFunction? callBack)
    {
        if (callBack is not { IsAlive: true }) return;
        field += go => callBack.Invoke(go);
        mLuaFuncs.Add(callBack);
    }

    protected override void Start() => mStartCall?.Invoke();

    protected override void Update() => mUpdateCall?.Invoke();

    /// <summary>A trigger contact with the other collider began.</summary>
    [LuaIgnore]
    public void OnTriggerEnter(Collider other) => mTriggerEnterCall?.Invoke(other.SceneObject);

    /// <summary>A trigger contact goes on (each physics step).</summary>
    [LuaIgnore]
    public void OnTriggerStay(Collider other) => mTriggerStayCall?.Invoke(other.SceneObject);

    /// <summary>A trigger contact ended.</summary>
    [LuaIgnore]
    public void OnTriggerExit(Collider other) => mTriggerExitCall?.Invoke(other.SceneObject);

    /// <summary>A renderer of the object became visible to a camera.</summary>
    [LuaIgnore]
    public void OnBecameVisible()
    {
        if (mIsVisible) return;
        mBecameVisibleCall?.Invoke();
        // In the lowest frame-rate band the delegate hears of a change to invisible instead.
        gameObjectDelegate? d = SmoothModule.Instance.GetSmoothLevel() == 2 ? OnBecameInvisibleDelete : OnBecameVisibleDelete;
        d?.Invoke(SceneObject);
        mIsVisible = true;
    }

    /// <summary>The object's renderers are no longer visible to any camera.</summary>
    [LuaIgnore]
    public void OnBecameInvisible()
    {
        if (!mIsVisible) return;
        mBecameInvisibleCall?.Invoke();
        OnBecameInvisibleDelete?.Invoke(SceneObject);
        mIsVisible = false;
    }

    protected override void OnDestroy()
    {
        mDestroyCall?.Invoke();
        foreach (LuaFunction f in mLuaFuncs)
        {
            if (f.IsAlive) f.Dispose();
        }
        mLuaFuncs.Clear();
    }
}
