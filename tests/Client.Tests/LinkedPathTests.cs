using Client.Host;

namespace Client.Tests;

/// <summary>The folder check follows links the way the system does when the file is opened.</summary>
public sealed class LinkedPathTests
{
    /// <summary>
    /// Links made under a test root: "outside/secret.txt" beside the client's folders,
    /// "persistent/real.txt" and "persistent/sub/real.txt" inside them.
    /// </summary>
    internal static string MakeLinks(TestRoots roots)
    {
        string outside = Path.Combine(roots.Root, "outside");
        Directory.CreateDirectory(Path.Combine(outside, "deep"));
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "SECRET");
        Directory.CreateDirectory(Path.Combine(roots.Writable, "sub"));
        File.WriteAllText(Path.Combine(roots.Writable, "real.txt"), "REAL");
        File.WriteAllText(Path.Combine(roots.Writable, "sub", "real.txt"), "REAL");
        File.CreateSymbolicLink(Path.Combine(roots.Writable, "file_out"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(roots.Writable, "dir_out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(roots.Writable, "dir_deep"), Path.Combine(outside, "deep"));
        File.CreateSymbolicLink(Path.Combine(roots.Writable, "relative_out"), "../outside/secret.txt");
        File.CreateSymbolicLink(Path.Combine(outside, "file_in"), Path.Combine(roots.Writable, "real.txt"));
        Directory.CreateSymbolicLink(Path.Combine(outside, "dir_in"), Path.Combine(roots.Writable, "sub"));
        File.CreateSymbolicLink(Path.Combine(roots.Writable, "loop_a"), Path.Combine(roots.Writable, "loop_b"));
        File.CreateSymbolicLink(Path.Combine(roots.Writable, "loop_b"), Path.Combine(roots.Writable, "loop_a"));
        return outside;
    }

    [Theory]
    [InlineData("persistent/file_out", null)]
    [InlineData("persistent/dir_out/secret.txt", null)]
    [InlineData("persistent/relative_out", null)]
    [InlineData("persistent/dir_deep/../secret.txt", null)]
    [InlineData("persistent/loop_a", null)]
    [InlineData("outside/file_in", "persistent/real.txt")]
    [InlineData("outside/dir_in/real.txt", "persistent/sub/real.txt")]
    [InlineData("outside/dir_in/new.png", "persistent/sub/new.png")]
    [InlineData("persistent/sub/../real.txt", "persistent/real.txt")]
    public void A_path_is_inside_the_client_s_folders_where_its_links_lead(string relative, string? real)
    {
        using var roots = new TestRoots(openLog: false);
        MakeLinks(roots);
        string path = Path.Combine(roots.Root, relative);
        Assert.Equal(real is null ? null : Path.Combine(roots.Root, real), Util.ResolveUnderRoots(path));
        Assert.Equal(real is not null, Util.IsUnderRoots(path));
    }
}
