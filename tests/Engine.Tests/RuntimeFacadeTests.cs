using Engine.Core;
using Engine.Runtime;

namespace Engine.Tests;

public class LayerTests
{
    public static readonly string[] Names =
    [
        "Default", "TransparentFX", "Ignore_Raycast", "UILowest", "UIBottom", "UI", "UITop", "UIFullScreen",
        "UIHighest", "UIPopup", "UILoading", "UITips", "Terrain", "User", "Player", "Monster", "NPC", "ItemObject",
        "Avatar", "Effect", "AttachEffect", "SceneEffect", "AirWall", "UI_3D", "SceneObjSmall", "SceneObjLarge",
        "Water", "FightingHideEffect",
    ];

    [Fact]
    public void Every_named_layer_has_its_own_slot_and_names_read_back()
    {
        var indices = Names.Select(LayerMask.NameToLayer).ToList();
        Assert.All(indices, i => Assert.InRange(i, 0, 31));
        Assert.Equal(Names.Length, indices.Distinct().Count());
        Assert.All(Names, n => Assert.Equal(n, LayerMask.LayerToName(LayerMask.NameToLayer(n))));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
    }

    [Theory]
    [InlineData("Tree")]
    [InlineData("SceneObjHuge")]
    [InlineData("Ignore Raycast")]
    [InlineData("")]
    [InlineData(null)]
    public void Missing_layers_are_minus_one(string? name) => Assert.Equal(-1, LayerMask.NameToLayer(name));

    [Fact]
    public void Masks_are_one_bit_per_layer()
    {
        int ui = LayerMask.NameToLayer("UI"), water = LayerMask.NameToLayer("Water");
        Assert.Equal((1 << ui) | (1 << water), LayerMask.GetMask("UI", "Water", "Tree"));
        Assert.Equal(int.MinValue, LayerMask.MaskOf(-1));
        Assert.Equal(1, LayerMask.MaskOf(32));
        Assert.Equal("", LayerMask.LayerToName(3));
        Assert.Equal("", LayerMask.LayerToName(40));
    }
}

public class PlayerPrefsTests : EngineTest
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));

    public PlayerPrefsTests() => Application.SetFolders("", _root, "", "");

    public override void Dispose()
    {
        Application.SetFolders("", "", "", "");
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        base.Dispose();
    }

    private string PrefsFile => Path.Combine(_root, PlayerPrefs.FileName);

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        PlayerPrefs.SetInt("defaultScreenMode", 3);
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.SetString("name", "小明 \"quoted\"");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        _ = new EngineLoop(new ManualClock()); // a new run reads the file again
        Assert.Equal(3, PlayerPrefs.GetInt("defaultScreenMode"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
        Assert.Equal("小明 \"quoted\"", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(7, PlayerPrefs.GetInt("volume", 7)); // another kind reads as the default
        Assert.Equal("d", PlayerPrefs.GetString("missing", "d"));
    }

    [Fact]
    public void Quit_saves_unsaved_changes()
    {
        PlayerPrefs.SetInt("k", 1);
        Loop.RequestQuit();
        Loop.Step(0.1f);
        Assert.Contains("\"k\": 1", File.ReadAllText(PrefsFile));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"ints\": {\"a\": 99999999999}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_a_warning_and_empty_settings(string content)
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(PrefsFile, content);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Single(LogsOf(LogType.Warning));
        PlayerPrefs.SetInt("a", 5);
        PlayerPrefs.Save();
        _ = new EngineLoop(new ManualClock());
        Assert.Equal(5, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void Without_a_writable_root_the_settings_live_in_memory()
    {
        Application.SetFolders("", "", "", "");
        _ = new EngineLoop(new ManualClock());
        PlayerPrefs.SetString("a", "b");
        PlayerPrefs.Save();
        Assert.Equal("b", PlayerPrefs.GetString("a"));
        Assert.False(File.Exists(PrefsFile));
    }
}

public class SystemInfoTests
{
    [Fact]
    public void Memory_comes_from_meminfo_with_a_fallback()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "MemFree:  100 kB\nMemTotal:       16318412 kB\n");
            Assert.Equal(15935, SystemInfo.ReadSystemMemoryMiB(file));
            File.WriteAllText(file, "MemTotal: lots\n");
            Assert.True(SystemInfo.ReadSystemMemoryMiB(file) > 0);
            Assert.True(SystemInfo.ReadSystemMemoryMiB(file + ".missing") > 0);
        }
        finally
        {
            File.Delete(file);
        }
        Assert.True(SystemInfo.SystemMemorySize > 0);
        Assert.True(SystemInfo.ProcessorCount > 0);
        Assert.False(string.IsNullOrEmpty(SystemInfo.DeviceModel));
    }
}

public class LogMessageTests
{
    [Fact]
    public void Messages_nobody_heard_go_to_the_first_handler_added_in_order()
    {
        Application.ClearLogHandlers();
        try
        {
            for (int i = 0; i < 300; i++) Application.ReportLog($"early {i}", "", LogType.Warning);
            var first = new List<string>();
            var second = new List<string>();
            Application.LogMessageReceived += (m, _, _) => first.Add(m);
            Application.LogMessageReceived += (m, _, _) => second.Add(m);
            Application.ReportLog("late", "", LogType.Log);

            // The oldest give way beyond a few hundred.
            Assert.Equal(Enumerable.Range(44, 256).Select(i => $"early {i}").Append("late"), first);
            Assert.Equal(["late"], second);
        }
        finally
        {
            Application.ClearLogHandlers();
        }
    }
}
