using Client.Assets;
using Client.Host;
using Client.Update;

namespace Client.Tests;

public sealed class UtilPathTests
{
    [Theory]
    [InlineData("", "/")]
    [InlineData("a/b", "/a/b")]
    [InlineData("/a", "/a")]
    [InlineData("a//b", "/a/b")]
    [InlineData("a///b", "/a//b")]
    [InlineData("///a", "//a")]
    public void NormalizePath_puts_a_slash_in_front_and_collapses_doubles_in_one_pass(string path, string expected)
    {
        Assert.Equal(expected, Util.NormalizePath(path));
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("/a/b", "a/b")]
    [InlineData("//a", "/a")]
    public void StripFirstSplash_drops_one_leading_slash(string path, string expected)
    {
        Assert.Equal(expected, Util.StripFirstSplash(path));
    }

    [Theory]
    [InlineData("ui/a", "/assetbundle/android/ui/a")]
    [InlineData("/ui/a", "/assetbundle/android//ui/a")]
    [InlineData("", "/assetbundle/android/")]
    public void GetAssetPath_does_not_normalise_the_name(string name, string expected)
    {
        Assert.Equal(expected, Util.GetAssetPath(name));
    }

    [Fact]
    public void Writable_copy_wins_and_the_packaged_copy_is_the_fallback()
    {
        using var roots = new TestRoots();
        string w = roots.Writable;
        string r = roots.Packaged;
        roots.WriteWritable("x/y.txt", [1]);

        Assert.Equal(w + "//x/y.txt", Util.GetReadablePath("x/y.txt"));
        Assert.Equal("file:///" + w + "/x/y.txt", Util.GetDownStreamPath("x/y.txt"));
        Assert.Equal(w + "/x/y.txt", Util.GetWritablePath("/x/y.txt"));

        File.Delete(Path.Combine(w, "x/y.txt"));
        AssetBundleConfig.SetMappedPath("/x/y.txt", "bundles/0042.ab");
        Assert.Equal(r + "/bundles/0042.ab", Util.GetReadablePath("x/y.txt"));
        Assert.Equal(r + "/x/y.txt", Util.GetReadablePath("x/y.txt", false));
        Assert.Equal(r + "/x/y.txt", Util.GetDownStreamPath("x/y.txt"));
        Assert.Equal(r + "/bundles/0042.ab", Util.GetReadOnlyPath("/x/y.txt"));
    }

    [Fact]
    public void Url_cache_keys_by_the_argument_and_keeps_old_roots_until_cleared()
    {
        using var roots = new TestRoots();
        string r = roots.Packaged;
        Assert.Equal(r + "/a", Util.GetDownReadOnlyPath("a"));
        Assert.Equal(r + "/a", Util.GetDownReadOnlyPath("/a"));
        Assert.Equal("file:///" + roots.Writable + "/a", Util.GetDownWritablePath("a"));

        string old = Util.m_streaming_assets_path;
        Util.m_streaming_assets_path = "/elsewhere";
        Assert.Equal(old + "/a", Util.GetDownReadOnlyPath("a"));
        Util.ClearUrlCache();
        Assert.Equal("/elsewhere/a", Util.GetDownReadOnlyPath("a"));
    }

    [Theory]
    [InlineData(false, "B/", false, "B//a?v=3")]
    [InlineData(false, "B", false, "B//a?v=3")]
    [InlineData(true, "B/", false, "B//mobileclient_version_3//a?v=3")]
    [InlineData(true, "B", false, "B/mobileclient_version_3//a?v=3")]
    [InlineData(false, "B", true, "B//a?v=3")]
    public void Download_urls_keep_two_slashes_before_the_path(bool rewrite, string root, bool backup, string expected)
    {
        using var roots = new TestRoots();
        ClientInfo.open_urlrewrite = rewrite;
        ClientInfo.res_root = root;
        Assert.Equal(expected, Util.GetHTTPDownloadPath("a", 3, backup));
    }

    [Fact]
    public void Download_url_prefers_a_present_backup_root_even_when_empty()
    {
        using var roots = new TestRoots();
        ClientInfo.res_root = "B";
        ClientInfo.res_root_bak = "";
        Assert.Equal("//a?v=3", Util.GetHTTPDownloadPath("a", 3, backup: true));
        ClientInfo.res_root = null;
        Assert.Throws<InvalidOperationException>(() => Util.GetHTTPDownloadPath("a", 3));
    }

    [Theory]
    [InlineData("../x", "it leaves its root folder")]
    [InlineData("a/../../x", "it leaves its root folder")]
    [InlineData("/a/..", "it leaves its root folder")]
    [InlineData("a\\..\\x", "a \"\\\" counts as a folder separator, and through it the path leaves its root folder")]
    [InlineData("a/.. /x", "it leaves its root folder")]
    [InlineData("a/.../x", "it leaves its root folder")]
    [InlineData("C:/x", "it holds a colon")]
    [InlineData("a/b:stream", "it holds a colon")]
    [InlineData("a\0b", "it holds a NUL character")]
    public void Paths_that_leave_their_root_are_refused_with_a_logged_error_giving_the_reason(string path, string reason)
    {
        using var roots = new TestRoots();
        Assert.Throws<ArgumentException>(() => Util.GetWritablePath(path));
        Assert.Throws<ArgumentException>(() => Util.GetReadablePath(path));
        Assert.Throws<ArgumentException>(() => Util.GetDownWritablePath(path));
        var refused = Assert.Throws<ArgumentException>(() => Util.GetCachePath(path));
        Assert.StartsWith("Refused path " + path.Replace("\0", "\\0", StringComparison.Ordinal) + ": " + reason, refused.Message);
        Assert.Contains("Engine (Error): Refused path", roots.LogText);
        Assert.DoesNotContain('\0', roots.LogText);
    }

    [Fact]
    public void A_mapped_name_that_leaves_the_packaged_root_is_refused()
    {
        using var roots = new TestRoots();
        AssetBundleConfig.SetMappedPath("/ui/a", "../../outside");
        Assert.Throws<ArgumentException>(() => Util.GetReadOnlyPath("ui/a"));
    }

    [Theory]
    [InlineData("a/b..c/d")]
    [InlineData(".hidden/x")]
    [InlineData("./a")]
    [InlineData("//a")]
    public void Unusual_but_inside_paths_are_accepted(string path)
    {
        using var roots = new TestRoots();
        Assert.StartsWith(roots.Writable + "/", Util.GetWritablePath(path));
    }

    [Fact]
    public void Paths_can_be_built_on_worker_threads_at_once()
    {
        using var roots = new TestRoots();
        string[] results = new string[8];
        Parallel.For(0, 8, i =>
        {
            for (int n = 0; n < 2000; n++) results[i] = Util.GetWritablePath("t" + i + "/file");
        });
        for (int i = 0; i < 8; i++) Assert.Equal(roots.Writable + "/t" + i + "/file", results[i]);
        Assert.DoesNotContain("Refused", roots.LogText);
    }

    [Fact]
    public void The_url_caches_stay_bounded_and_consistent_under_threads()
    {
        using var roots = new TestRoots();
        Util.ClearUrlCache();
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 8, i =>
        {
            for (int n = 0; n < 3000; n++)
            {
                string name = "t" + i + "/f" + n;
                if (Util.GetDownWritablePath(name) != "file:///" + roots.Writable + "/" + name) wrong.Add(name);
                if (Util.GetDownReadOnlyPath(name) != roots.Packaged + "/" + name) wrong.Add(name);
            }
        });
        Assert.Empty(wrong);
        Assert.InRange(Util.UrlCacheCount, 1, 2 * 4096);
        Util.ClearUrlCache();
    }

    [Theory]
    [InlineData(512, false)]
    [InlineData(513, true)]
    public void Long_log_values_are_cut_after_512_characters_with_their_size(int length, bool cut)
    {
        string value = new('é', length);
        string shown = Util.LogValue(value);
        Assert.Equal(cut ? new string('é', 512) + "…(" + (2 * length) + " bytes)" : value, shown);
    }
}
