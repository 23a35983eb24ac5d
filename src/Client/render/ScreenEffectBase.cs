using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.UI.Framework;
using UI;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>
/// A full-screen effect a script owns: a quad just in front of the UI camera whose renderer the
/// script gives a material, and the script's functions called from this component's steps with
/// the script's table. One at a time: a new <see cref="Create"/> replaces the table and functions.
/// </summary>
[LuaBind(Base = typeof(Behaviour))]
public class ScreenEffectBase : Behaviour
{
    internal const string QuadName = "ScreenEffectMesh";

    private LuaTable? m_Table;
    private LuaFunction? m_BeforeRender;
    private LuaFunction? m_Init;
    private LuaFunction? m_Disable;
    private LuaFunction? m_Destroy;
    private LuaFunction? m_AfterRender;
    private LuaFunction? m_Update;
    private LuaFunction? m_LateUpdate;

    public static MeshRenderer? render
    {
        get => State.Render;
        set => State.Render = value;
    }

    public static Mesh? mesh
    {
        get => State.Mesh;
        set => State.Mesh = value;
    }

    /// <summary>The UI camera's effect with the table and functions, or null without a UI camera.</summary>
    public static ScreenEffectBase? Create(LuaTable? table, LuaFunction? beforeRender, LuaFunction? init, LuaFunction? disable, LuaFunction? destroy,
        LuaFunction? afterRender, LuaFunction? update, LuaFunction? lateUpdate)
    {
        Camera? camera = UIManager.Instance.GetUICameraRoot()?.GetComponent<Camera>();
        if (!camera.IsAlive()) return null;
        SceneObject owner = camera!.SceneObject;
        ScreenEffectBase effect = owner.GetComponent<ScreenEffectBase>() ?? owner.AddComponent<ScreenEffectBase>();
        // The references replaced are let go; nothing calls them again.
        effect.Clear();
        effect.m_Table = table;
        effect.m_BeforeRender = beforeRender;
        effect.m_Init = init;
        effect.m_Disable = disable;
        effect.m_Destroy = destroy;
        effect.m_AfterRender = afterRender;
        effect.m_Update = update;
        effect.m_LateUpdate = lateUpdate;
        QuadState state = State;
        if (!state.Quad.IsAlive())
        {
            state.Quad = new SceneObject(QuadName) { Layer = System.Math.Max(CommonConst.UINormalLayer, 0) };
            state.Mesh = new Mesh { Name = QuadName };
            state.Quad.AddComponent<MeshFilter>().Mesh = state.Mesh;
            state.Render = state.Quad.AddComponent<MeshRenderer>();
        }
        SceneObject quad = state.Quad!;
        quad.Transform.Parent = null;
        quad.Transform.LocalPosition = Vector3.Zero;
        quad.Transform.LocalScale = Vector3.One;
        quad.Transform.LocalRotation = Quaternion.Identity;
        PlaceQuad(state, camera);
        effect.Enabled = true;
        quad.SetActive(true);
        effect.Call(effect.m_Init);
        return effect;
    }

    private static void PlaceQuad(QuadState state, Camera camera)
    {
        if (!state.Mesh.IsAlive())
        {
            state.Mesh = new Mesh { Name = QuadName };
            MeshFilter filter = state.Quad!.GetComponent<MeshFilter>() ?? state.Quad.AddComponent<MeshFilter>();
            filter.Mesh = state.Mesh;
        }
        float w = Screen.Width, h = Screen.Height;
        Vector3 p0 = camera.ScreenToWorldPoint(new Vector3(0f, 0f, 1f));
        Vector3 p1 = camera.ScreenToWorldPoint(new Vector3(0f, h, 1f));
        Vector3 p2 = camera.ScreenToWorldPoint(new Vector3(w, h, 1f));
        Vector3 p3 = camera.ScreenToWorldPoint(new Vector3(w, 0f, 1f));
        Mesh m = state.Mesh!;
        m.Vertices = [p0, p1, p2, p2, p3, p0];
        m.SetUVs(0, new Vector2[] { new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f) });
        m.Triangles = [0, 1, 2, 3, 4, 5];
        m.RecalculateBounds();
    }

    /// <summary>Lets go of the seven functions and the table; the component and the quad stay.</summary>
    public static void Clear(ScreenEffectBase? effect) => effect?.Clear();

    [LuaIgnore]
    public void Clear()
    {
        LuaRefs.DisposeLive(m_BeforeRender, m_Init, m_Disable, m_Destroy, m_AfterRender, m_Update, m_LateUpdate);
        m_BeforeRender = m_Init = m_Disable = m_Destroy = m_AfterRender = m_Update = m_LateUpdate = null;
        if (m_Table is { IsAlive: true } table) table.Dispose();
        m_Table = null;
    }

    private void Call(LuaFunction? f)
    {
        if (f is not { IsAlive: true }) return;
        try
        {
            f.Invoke(m_Table);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError(ex.Message);
        }
    }

    protected override void OnPreRender() => Call(m_BeforeRender);

    protected override void Update() => Call(m_Update);

    protected override void LateUpdate() => Call(m_LateUpdate);

    protected override void OnPostRender() => Call(m_AfterRender);

    protected override void OnDisable()
    {
        if (Quad is { } quad) quad.SetActive(false);
        Call(m_Disable);
    }

    protected override void OnDestroy()
    {
        Call(m_Destroy);
        Clear();
    }

    internal static SceneObject? Quad => State.Quad is { } quad && quad.IsAlive() ? quad : null;

    private static QuadState State => Singleton<QuadState>.Instance;

    /// <summary>The run's one quad, its mesh and renderer, shared by every effect made.</summary>
    internal sealed class QuadState
    {
        public SceneObject? Quad;
        public Mesh? Mesh;
        public MeshRenderer? Render;
    }
}
