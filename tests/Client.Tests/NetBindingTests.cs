/*
 * Binds the network classes into a Lua state and calls them as a script would. One test feeds
 * wrong argument counts and looks for the binding's error text; the other writes values from Lua
 * and reads them back on both sides. NetManager is a singleton that outlives a test, so Dispose
 * destroys it before the fixture goes.
 */
using Client.LuaBindings;
using Client.Net;

namespace Client.Tests;

/// <summary>The network classes as the scripts see them: names, bases, argument checks.</summary>
public sealed class NetBindingTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public NetBindingTests()
    {
        LuaBinder.Bind(_f.Lua);
    }

    public void Dispose()
    {
        NetManager.DestroyInstance();
        _f.Dispose();
    }

    /// <summary>
    /// Run is refused with one argument and with four, so both ends of its count are covered; the
    /// colon passes the object itself in addition.
    /// </summary>
    [Theory]
    [InlineData("NetManager.New(1)", "invalid arguments to ctor method: NetManager.New")]
    [InlineData("HeartbeatThread.GetInstance():Run(1)", "invalid arguments to method: HeartbeatThread.Run")]
    [InlineData("HeartbeatThread.GetInstance():Run(1, 2, 3, 4)", "invalid arguments to method: HeartbeatThread.Run")]
    [InlineData("HeartbeatThread.New(1)", "invalid arguments to ctor method: HeartbeatThread.New")]
    [InlineData("HttpManager.New(true, 1)", "invalid arguments to ctor method: HttpManager.New")]
    [InlineData("UploadFile.New(1)", "invalid arguments to ctor method: UploadFile.New")]
    [InlineData("CookieManagerSpace.CookieManager.New(1)", "invalid arguments to ctor method: CookieManagerSpace.CookieManager.New")]
    public void Wrong_argument_counts_raise_the_binding_errors(string call, string message) =>
        Assert.Contains(message, _f.PcallError(call));

    [Fact]
    public void Classes_sit_under_their_names_and_bases_with_their_variables()
    {
        // Fields are written first and returned later in the same script, so the values come back
        // through the bound getters.
        object?[] r = _f.Lua.DoString("""
            local n = NetManager.GetInstance()
            n.net_id = 7 n.login_async_handle = 3
            HeartbeatThread.heartbeat_lifetime = 99.7
            return n == NetManager.GetInstance(), n.net_id, n.login_async_handle, n.manager_handle,
                HeartbeatThread.heartbeat_lifetime, HeartbeatThread.GetInstance():GetHBThreadState(),
                Singleton_NetManager ~= nil, Singleton_HeartbeatThread ~= nil, Singleton_CookieManagerSpace_CookieManager ~= nil,
                CookieManagerSpace.CookieManager.GetInstance() == CookieManagerSpace.CookieManager.sharedCookieManager(),
                Protocal.g_cur_savefile_format, Protocal.EncodeSupported(), Protocal.g_encode_enabled
            """);
        // The 99.7 written to heartbeat_lifetime reads back as 99, since the field holds whole
        // numbers. The Select turns integers into doubles so that the comparison does not depend
        // on which number type Lua handed back; the closing null is Lua's nil.
        Assert.Equal([true, 7.0, 3.0, 0.0, 99.0, false, true, true, true, true, "tmp", 1.0, null],
            r.Select(v => v is long or int ? Convert.ToDouble(v) : v));
        // Reading from C# proves that the script changed the real singleton and static field, not
        // copies on the Lua side.
        Assert.Equal((7u, 99), (NetManager.Instance.net_id, HeartbeatThread.heartbeat_lifetime));
    }
}
