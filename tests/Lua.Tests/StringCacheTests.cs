using System.Text;

namespace Lua.Tests;

/// <summary>The host texts of Lua strings, found again by their bytes wherever the string lives.</summary>
public sealed unsafe class StringCacheTests
{
    private static string Read(ShortStringCache cache, string text)
    {
        // A fresh copy each time: the same text at another address, as a string Lua made anew.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes) return cache.Get(p, bytes.Length);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("minus123")]
    [InlineData("大家好！今天一起去打副本吧")]
    [InlineData("the quick brown fox jumps over the lazy dog near the castle wall")]
    public void A_text_seen_before_is_the_same_string(string text)
    {
        var cache = new ShortStringCache();
        string first = Read(cache, text);
        Assert.Equal(text, first);
        Assert.Same(first, Read(cache, text));
    }

    [Fact]
    public void Many_texts_each_read_back_as_their_own_bytes()
    {
        var cache = new ShortStringCache();
        // More texts than the cache holds, many of one length differing in one place: never a stale or wrong text.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 5000; i++)
            {
                string text = "minus" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
                string read = Read(cache, text);
                Assert.Equal(text, read);
                Assert.Same(read, Read(cache, text));
            }
        }
        string longest = new('a', ShortStringCache.MaxBytes);
        Assert.Equal(longest, Read(cache, longest));
        Assert.Equal("", Read(cache, ""));
    }

    [Fact]
    public void Bytes_that_are_no_utf8_read_as_the_decoder_gives_them_each_time()
    {
        var cache = new ShortStringCache();
        byte[] bad = [0xFF, 0x41, 0xC3];
        string expected = Encoding.UTF8.GetString(bad);
        string first, second;
        fixed (byte* p = bad) first = cache.Get(p, bad.Length);
        fixed (byte* p = (byte[])bad.Clone()) second = cache.Get(p, bad.Length);
        Assert.Equal(expected, first);
        Assert.Same(first, second);
    }
}
