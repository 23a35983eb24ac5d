using Client.LuaBindings;
using Client.Scripting;
using Client.UI;
using Client.UI.Framework;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using UI;

namespace Client.Tests;

/// <summary>
/// The game folder's login view: its bundles built by the content tool, opened by its script
/// through the UI manager and the UI resource manager, and stepped until it is on its layer.
/// </summary>
internal sealed class LoginViewFixture : IDisposable
{
    /// <summary>The bundles the view loads: template, atlas, texture folder and the dynamic font.</summary>
    public static readonly string[] BundleNames =
        ["ugui/uiprefab/login/LoginView", "ugui/uiatlas/login", "ugui/uitexture/login", "ugui/dynamicfont/mainfont"];

    public readonly BundleFixture Fixture;
    public readonly ManualInputSource Mouse = new();
    public readonly Lua.LuaState Lua;

    public LoginViewFixture(Action<string>? editGame = null)
    {
        UISchemas.RegisterAll();
        UIManager.ResetInstance();
        Fixture = new BundleFixture([], editGame: game =>
        {
            CopyBundles(game, BundleNames);
            string shaders = Path.Combine(game, "shaders");
            Directory.CreateDirectory(shaders);
            foreach (string f in Directory.GetFiles(Path.Combine(GameFolder(), "shaders"))) File.Copy(f, Path.Combine(shaders, Path.GetFileName(f)));
            editGame?.Invoke(game);
        });
        Screen.SetMetrics(1280, 720, 0);
        Fixture.Loop.InputSource = Mouse;
        // The view's material components find their shaders in the shader bundle.
        Client.Render.ShaderManager.DestroyInstance();
        Client.Render.ShaderManager.GetInstance().LoadAllNow("shaderex");
        UIResRequests.Current = UIResManager.Instance!;
        UIManager.Instance.Init();
        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        Lua = mgr.Lua;
        LuaBinder.Bind(Lua);
        string script = File.ReadAllText(Path.Combine(GameFolder(), "game", "logic", "login_view.lua"));
        Lua.DoString(script.Replace("return LoginView", "LoginView_ = LoginView"));
        // No loading panel runs here: the view shows as soon as it is placed.
        UILoadPanel.Instance.IsProcessEnd = true;
        Lua.DoString("LoginView_.Open()");
        Fixture.StepUntil(() => Lua.DoString("return LoginView_.uiView ~= nil and LoginView_.uiView.isInitAssetsReady")[0] is true);
        Root = Assert.IsType<SceneObject>(Lua.DoString("return LoginView_.scenelet")[0]);
    }

    /// <summary>The view's instance, under layer node 2.</summary>
    public SceneObject Root { get; }

    /// <summary>The canvas the view got on its layer.</summary>
    public Canvas Canvas => Root.GetComponent<Canvas>()!;

    /// <summary>The view's draw records, in draw order, out of the UI root canvas's.</summary>
    public List<UIDrawRecord> Records => UIManager.Instance.GetUICanvas()!.DrawRecords.Where(r => r.Canvas == Canvas).ToList();

    public BundleFixture Bundles => Fixture;

    public string Log => Fixture.Roots.LogText;

    public void Step(int frames = 1) => Fixture.Step(frames);

    public T Find<T>(string path) where T : Component =>
        (path.Length == 0 ? Root.Transform : Root.Transform.Find(path))?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at '{path}'");

    public static string GameFolder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "game", "bundles", "ugui"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("game"), "game");
    }

    /// <summary>Copies bundle folders of the game folder into a test game folder.</summary>
    public static void CopyBundles(string gameDir, IEnumerable<string> bundles)
    {
        foreach (string bundle in bundles)
        {
            string from = Path.Combine(GameFolder(), "bundles", bundle);
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(gameDir, "bundles", bundle, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
    }

    public void Dispose()
    {
        UIManager.ResetInstance();
        Fixture.Dispose();
    }
}

/// <summary>The game folder under its older name, for tests that only need the folder.</summary>
internal static class LoginScreenFixture
{
    public static string GameFolder() => LoginViewFixture.GameFolder();
}
