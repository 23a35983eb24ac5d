using System.Net.NetworkInformation;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Tests;

public class MessageReceiver : Behaviour
{
    public readonly List<string> Got = [];
}

public class DerivedReceiver : MessageReceiver;

public class ObjectMessageTests : EngineTest
{
    static ObjectMessageTests()
    {
        ObjectMessages.Register<MessageReceiver>("Take", (r, p) => r.Got.Add(p ?? "<null>"));
        ObjectMessages.Register<MessageReceiver>("Throw", (_, p) => throw new InvalidOperationException("handler failed on " + p));
    }

    [Fact]
    public async Task AMessagePostedOnAnotherThreadArrivesInTheNextFramesMessagePhase()
    {
        var target = new SceneObject("GameMain").AddComponent<DerivedReceiver>();
        var phases = new List<FramePhase>();
        ObjectMessages.Register<DerivedReceiver>("Phase", (r, _) => phases.Add(Loop.Phase));
        await Task.Run(() =>
        {
            ObjectMessages.Post("GameMain", "Take", "one");
            ObjectMessages.Post("GameMain", "Take", null);
            ObjectMessages.Post("GameMain", "Phase", "");
        });
        Assert.Empty(target.Got);

        Loop.Step(0.02f);

        Assert.Equal(["one", "<null>"], target.Got);
        Assert.Equal([FramePhase.Messages], phases);
        Assert.Equal(0, ObjectMessages.PendingCount);
    }

    [Fact]
    public void UnknownTargetsWarnOnceEachAndAThrowingHandlerLeavesTheOthersAndTheFrame()
    {
        var target = new SceneObject("GameMain").AddComponent<MessageReceiver>();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<MessageReceiver>();
        hidden.SetActive(false);
        ObjectMessages.Post("Nobody", "Take", "x");
        ObjectMessages.Post("Hidden", "Take", "x");
        ObjectMessages.Post("GameMain", "Missing", "x");
        ObjectMessages.Post("GameMain", "Throw", "x");
        ObjectMessages.Post("GameMain", "Take", "after");
        int updates = 0;
        target.SceneObject.AddComponent<Recorder>().OnUpdateDo = _ => updates++;

        Loop.Step(0.02f);

        Assert.Equal(["after"], target.Got);
        Assert.Equal(1, updates);
        List<string> warnings = LogsOf(LogType.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"Nobody\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Hidden\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Missing", StringComparison.Ordinal));
        Assert.Contains(LogsOf(LogType.Exception), e => e.Contains("handler failed on x", StringComparison.Ordinal));
    }

    [Fact]
    public void AFullQueueDropsAndCountsWhatItCannotHold()
    {
        var target = new SceneObject("GameMain").AddComponent<MessageReceiver>();
        for (int i = 0; i < ObjectMessages.Capacity; i++) Assert.True(ObjectMessages.Post("GameMain", "Take", "m"));
        Assert.False(ObjectMessages.Post("GameMain", "Take", "over"));

        Loop.Step(0.02f);

        Assert.Equal(ObjectMessages.Capacity, target.Got.Count);
        Assert.Contains(LogsOf(LogType.Warning), w => w.Contains("1 message(s) dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewLoopStartsWithoutTheOldLoopsMessages()
    {
        ObjectMessages.Post("GameMain", "Take", "stale");
        _ = new EngineLoop(new ManualClock());
        Assert.Equal(0, ObjectMessages.PendingCount);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, NetworkInterfaceType.Loopback, true, NetworkInterfaceType.Ethernet, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, NetworkInterfaceType.Ppp, true, NetworkInterfaceType.Wireless80211, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, NetworkInterfaceType.Wwanpp, true, NetworkInterfaceType.Ethernet, false)]
    [InlineData(NetworkReachability.NotReachable, NetworkInterfaceType.Loopback, true, NetworkInterfaceType.Ethernet, false)]
    public void ReachabilityFollowsTheInterfacesThatAreUp(NetworkReachability expected, NetworkInterfaceType a, bool aUp, NetworkInterfaceType b, bool bUp)
    {
        Assert.Equal(expected, NetworkState.Classify([(a, aUp), (b, bUp)]));
    }

    [Fact]
    public void ASetReachabilityHoldsUntilTheNextLoop()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
        _ = new EngineLoop(new ManualClock());
        Assert.Null(NetworkState.Override);
    }

    [Fact]
    public void TheClipboardKeepsItsTextInMemoryWithoutAWindow()
    {
        Clipboard.Text = "copied";
        Assert.Equal("copied", Clipboard.Text);
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);
    }
}
