using Client.Host;
using System.Text;

namespace Client.Tests;

public class ClientSettingsTests
{
    [Fact]
    public void WritableCopyOverridesPackagedAndDefaultsFillTheRest()
    {
        using var roots = new TestRoots();
        roots.WritePackaged(ClientSettings.FileName, Encoding.UTF8.GetBytes("{\"a\":\"packaged\",\"b\":\"packaged\",\"n\":7}"));
        roots.WriteWritable(ClientSettings.FileName, Encoding.UTF8.GetBytes("{\"b\":\"writable\"}"));
        ClientSettings.Reload();

        Assert.Equal("packaged", ClientSettings.GetString("a", "x"));
        Assert.Equal("writable", ClientSettings.GetString("b", "x"));
        Assert.Equal("designed", ClientSettings.GetString("c", "designed"));
        Assert.Equal(7, ClientSettings.GetInt("n", 1));
        Assert.Equal(3, ClientSettings.GetInt("a", 3));

        ClientSettings.Override("a", "forced");
        Assert.Equal("forced", ClientSettings.GetString("a", "x"));
        ClientSettings.Override("a", null);
        Assert.Equal("x", ClientSettings.GetString("a", "x"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void UnreadableFileKeepsDefaultsAndWarns(string text)
    {
        using var roots = new TestRoots();
        roots.WritePackaged(ClientSettings.FileName, Encoding.UTF8.GetBytes(text));
        ClientSettings.Reload();

        Assert.Equal("designed", ClientSettings.GetString("k", "designed"));
        Assert.Contains(ClientSettings.FileName, roots.LogText);
    }
}
