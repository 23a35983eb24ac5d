/*
 * Builds a test game folder holding the login bundle and the shaders, loads the screen through a
 * batch loader and hands its root to the Lua script. The constructor does the work in a fixed
 * order: content first, then shaders, then the instance, then the script that binds to it. Tests
 * afterwards use Root, Lua and Mouse, and advance frames with Step.
 */
using Client.Assets;
using Client.LuaBindings;
using Client.Scripting;
using Client.UI;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The game folder's login screen built by the content tool, instantiated and bound by its script.</summary>
internal sealed class LoginScreenFixture : IDisposable
{
    public readonly BundleFixture Bundles;
    public readonly ManualInputSource Mouse = new();
    public readonly SceneObject Root;
    public readonly Lua.LuaState Lua;

    public LoginScreenFixture()
    {
        UISchemas.RegisterAll();
        Bundles = new BundleFixture([], editGame: CopyLogin);
        Screen.SetMetrics(1280, 720, 0);
        Bundles.Loop.InputSource = Mouse;
        // The shader manager is a singleton, so one left by an earlier test is dropped before
        // loading from this fixture's bundles.
        Client.Render.ShaderManager.DestroyInstance();
        Client.Render.ShaderManager.GetInstance().LoadAll("shaderex", null);
        LoaderBatch batch = Bundles.Manager.CreateBatchLoader(null, null, true);
        LoaderHandle handle = Bundles.Manager.AddDependentLoaderToBatch(batch, BundleFixture.Url("ui/login"), null, null, 2, false)!;
        // Closes the batch before the handle's loader is asked for an instance.
        batch.EndAddLoader();
        Root = handle.GetLoader().Instantiate()!;
        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        Lua = mgr.Lua;
        LuaBinder.Bind(Lua);
        Lua.SetGlobal("loginRoot", Root);
        // The script's closing return would be lost to later chunks, so it becomes an assignment
        // to the global LoginView_, which the Bind call below and the tests can reach.
        Lua.DoString(File.ReadAllText(Path.Combine(GameFolder(), "game", "logic", "login_view.lua")).Replace("return LoginView", "LoginView_ = LoginView"));
        Lua.DoString("LoginView_.Bind(loginRoot)");
    }

    public string Log => Bundles.Roots.LogText;

    public void Step(int frames = 1) => Bundles.Step(frames);

    public static string GameFolder()
    {
        // Climbs from the test binaries to the first folder that holds game/bundles/ui. Past the
        // drive root GetDirectoryName gives null, which ends the loop and turns into the exception
        // below.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "game", "bundles", "ui"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("game"), "game");
    }

    private static void CopyLogin(string gameDir)
    {
        string from = Path.Combine(GameFolder(), "bundles", "ui", "login");
        string to = Path.Combine(gameDir, "bundles", "ui", "login");
        Directory.CreateDirectory(to);
        // Copies top-level files only, and File.Copy throws if the target exists, so the test game
        // folder must not already hold this bundle's files.
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        // The screen's material components find their shaders in the shader bundle.
        string shaders = Path.Combine(gameDir, "shaders");
        Directory.CreateDirectory(shaders);
        foreach (string f in Directory.GetFiles(Path.Combine(GameFolder(), "shaders"))) File.Copy(f, Path.Combine(shaders, Path.GetFileName(f)));
    }

    public void Dispose() => Bundles.Dispose();
}
