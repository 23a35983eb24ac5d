using Client.Assets;
using Client.LuaBindings;
using Engine.Runtime;

namespace Client.Tests;

public class ObjectPoolAndPoolManagerTests
{
    [Fact]
    public void The_plug_in_pool_counts_what_it_made_and_reuses_the_last_given_back_first()
    {
        using var roots = new TestRoots(openLog: false);
        var errors = new List<string>();
        LogCallback capture = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Application.LogMessageReceived += capture;
        try
        {
            int gets = 0, releases = 0;
            var pool = new ObjectPool<List<int>>(_ => gets++, l => { l.Clear(); releases++; });
            List<int> a = pool.Get();
            Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
            a.Add(5);
            List<int> b = pool.Get();
            pool.Release(a);
            pool.Release(b);
            Assert.Equal((2, 0, 2), (pool.countAll, pool.countActive, pool.countInactive));
            Assert.Empty(a);

            // The object on top released again: logged, and never handed out twice.
            pool.Release(b);
            Assert.Equal(2, pool.countInactive);
            Assert.Contains("ObjectPool Error: Trying to destroy object that is already released to pool.", errors);
            Assert.Same(b, pool.Get());
            Assert.Same(a, pool.Get());
            Assert.Equal((2, 4, 2), (pool.countAll, gets, releases));
        }
        finally
        {
            Application.LogMessageReceived -= capture;
        }
    }

    [Theory]
    [InlineData("PoolManager.GetInstance():ClearAllCache(true, 2)", "invalid arguments to method: PoolManager.ClearAllCache")]
    [InlineData("PoolManager.New(1)", "invalid arguments to ctor method: PoolManager.New")]
    public void The_pool_manager_checks_its_argument_counts_in_lua(string chunk, string error)
    {
        using var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        f.Lua.DoString("PoolManager.GetInstance():ClearAllCache() PoolManager.instance:ClearAllCache(true)");
        Assert.Equal("table", f.Eval("type(Singleton_PoolManager)"));
        Assert.Contains(error, f.PcallError(chunk));
    }
}
