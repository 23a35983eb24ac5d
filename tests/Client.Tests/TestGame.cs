using Pack;

namespace Client.Tests;

/// <summary>Builds a packaged root with the real pack tool from a small game folder of Lua sources.</summary>
internal static class TestGame
{
    /// <summary>Engine configuration with client.log written by the log itself and prints on.</summary>
    public const string EngineConfig = """
        ConfigTable = {
            open_lua_print = 1,
            log_by_stream_write = 1,
            PrintModule = { out_to_file = 1 },
            EngineModule = { open_debug_module = 1 },
        }
        """;

    public const string PlatformConfig = """
        PlatformTable = { common = { login_mode = 0, plat_name = "test", ditch_name = "tests", plat_url = "http://127.0.0.1" } }
        """;

    /// <summary>Records every call of the host in Lua globals the tests read back.</summary>
    public const string MainLua = """
        mainRuns = (mainRuns or 0) + 1
        calls = {}
        deltas = {}
        lates = 0
        failUpdate = false
        local function record(name) calls[#calls + 1] = name end
        function DeleteTabel(name) _G[name] = nil end
        function start() record("start") end
        function update(d)
            if failUpdate then assert(false, "lua update failed") end
            deltas[#deltas + 1] = d
        end
        function OnLateUpdate(d) lates = lates + 1 end
        function Pause() record("Pause") end
        function Stop() record("Stop") VuskLog.Log("[test] Lua Stop") end
        function ReConnectSuccess() record("ReConnectSuccess") end
        function OnNetRecv() end
        """;

    public const string ReloadLua = "reloadRuns = (reloadRuns or 0) + 1";

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string GameDir => Path.Combine(RepoRoot, "game");

    /// <summary>The default test game with some files replaced or added (game-relative paths, null removes).</summary>
    public static Dictionary<string, string?> Files(params (string Path, string? Text)[] changes)
    {
        var files = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["scripts/main.lua"] = MainLua,
            ["scripts/reload.lua"] = ReloadLua,
            ["packaged/platform/platform.lua"] = PlatformConfig,
            ["packaged/scriptspak/engineconfig.lua"] = EngineConfig,
            // Lua starts once the shader bundle is registered.
            ["shaders/r9_default.shader"] = "shader R9/Default\nglsl\n",
        };
        foreach ((string path, string? text) in changes) files[path] = text;
        return files;
    }

    /// <summary>Writes the files and the game's own core scripts to a game folder and packs it into the packaged root.</summary>
    public static void Build(TestRoots roots, Dictionary<string, string?> files)
    {
        string dir = Path.Combine(roots.Root, "game");
        foreach ((string path, string? text) in files)
        {
            if (text is null) continue;
            string full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var log = new StringWriter();
        Assert.True(PackBuilder.Run(dir, roots.Packaged, log) == 0, log.ToString());
    }

    /// <summary>
    /// A loopback update server without a fixture (every reply: nothing to download) that the
    /// client asks because the test game's "config_url" is empty.
    /// </summary>
    public static DevServer.UpdateServer StartUpdateServer(string? fixture = null)
    {
        var server = new DevServer.UpdateServer(fixture);
        server.Start();
        Client.Update.ClientInfo.DevConfigUrl = server.BaseUrl + "/config";
        return server;
    }

    /// <summary>The start-up scene as the program builds it: a camera tagged "MainCamera" and "GameMain" with the entry component.</summary>
    public static void BuildStartScene()
    {
        Client.Update.UpdateMain.DestroyInstance();
        var camera = new Engine.Core.SceneObject("Main Camera") { Tag = Client.Host.MainStart.MainCameraTag };
        camera.AddComponent<Engine.Rendering.Camera>();
        new Engine.Core.SceneObject("GameMain").AddComponent<Client.Host.MainStart>();
    }

    /// <summary>
    /// Steps the loop <paramref name="frames"/> frames of 20 ms (or until <paramref name="until"/>
    /// holds); frames spent waiting for the update server's reply, up to 5 s, do not count, nor,
    /// with a condition, frames while loads on worker threads catch up (up to 10 s).
    /// </summary>
    public static void StepGame(Engine.Runtime.EngineLoop loop, Engine.Runtime.ManualClock clock, int frames, Func<bool>? until = null)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames && until?.Invoke() != true; i++)
        {
            clock.Advance(0.02);
            loop.Step();
            bool updating = Client.Update.UpdateMain.GetInstance(0) is { IsFinished: false, CurrentStateName: not null } && wait.ElapsedMilliseconds < 5000;
            if (updating || (until is not null && i == frames - 1 && wait.ElapsedMilliseconds < 10000))
            {
                Thread.Sleep(1);
                i--;
            }
        }
    }

    private static string FindRepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("GameClient.slnx not found above " + AppContext.BaseDirectory);
    }
}
