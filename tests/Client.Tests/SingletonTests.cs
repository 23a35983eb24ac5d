using Client.Host;

namespace Client.Tests;

public sealed class SingletonTests
{
    private sealed class Managed : Singleton<Managed>;

    [Fact]
    public void Instance_is_created_on_first_use_and_forgotten_on_destroy()
    {
        Managed.DestroyInstance();
        Assert.Null(Managed.GetInstance(0));
        Assert.Null(Managed.GetInstance(0));

        Managed.CreateInstance();
        Managed first = Managed.GetInstance(0)!;
        Managed.CreateInstance();
        Assert.Same(first, Managed.Instance);
        Assert.Same(first, Managed.GetInstance());
        Assert.Null(Managed.GetInstance(1));

        Managed.DestroyInstance();
        Assert.Null(Managed.GetInstance(0));
        Assert.NotSame(first, Managed.Instance);
    }
}
