/*
 * Checks the Animator's parameters, state names and name hashes with no controller set. Parameters
 * and states then come into being as the tests set or play them, and unset ones read as false or
 * 0. StringToHash ties the tests together: its result is the id that stands in for a name in the
 * calls that set, read and play. The constructor gives each test case a new animator.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Tests;

public class AnimatorTests : EngineTest
{
    private readonly Animator _animator;

    // Made after the base constructor's fresh loop, not in a field initializer.
    public AnimatorTests() => _animator = new SceneObject("hero").AddComponent<Animator>();

    [Theory]
    [InlineData("run", 1349952704)]
    [InlineData("Idle", 2081823275)]
    [InlineData("站立", -435653729)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", -1351583132)]
    public void A_name_hashes_to_the_crc32_of_its_utf8_bytes_and_a_short_one_allocates_nothing(string name, int expected)
    {
        // This first call also gets one-time work, such as compiling the method, out of the way
        // before allocations are counted below.
        Assert.Equal(expected, Animator.StringToHash(name));
        // The promise of no allocation covers short names; the long row checks the hash alone.
        if (name.Length > 80) return;
        // The counter is the current thread's, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int again = Animator.StringToHash(name);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, again);
    }

    [Fact]
    public void A_lone_surrogate_hashes_as_the_replacement_character() =>
        Assert.Equal(Animator.StringToHash("x\ufffdy"), Animator.StringToHash("x\ud800y"));

    [Fact]
    public void Parameters_keep_their_values_by_name_and_by_id()
    {
        int loop = Animator.StringToHash("loopPlay");
        Assert.False(_animator.GetBool("loopPlay"));

        _animator.SetBool(loop, true);
        _animator.SetFloat("speed", 2.5f);
        _animator.SetInteger("combo", 3);
        _animator.SetTrigger("attack");

        Assert.True(_animator.GetBool("loopPlay"));
        Assert.Equal(2.5f, _animator.GetFloat(Animator.StringToHash("speed")));
        Assert.Equal(3, _animator.GetInteger("combo"));
        // A trigger reads as a Bool that stays true until it is reset.
        Assert.True(_animator.GetBool("attack"));
        _animator.ResetTrigger("attack");
        Assert.False(_animator.GetBool("attack"));
        Assert.Equal(AnimatorParameterType.Int, _animator.GetParameterType("combo"));
        Assert.Equal(0f, _animator.GetFloat("never set"));
    }

    [Fact]
    public void A_parameter_keeps_its_type()
    {
        _animator.SetBool("loopPlay", true);
        // The first set fixed the type as Bool, so this one changes nothing and logs a warning
        // instead of throwing.
        _animator.SetFloat("loopPlay", 0f);
        Assert.True(_animator.GetBool("loopPlay"));
        Assert.Contains(LogsOf(LogType.Warning), m => m.Contains("'loopPlay' is a Bool, not a Float"));
    }

    [Fact]
    public void Play_switches_the_current_state()
    {
        Assert.Equal("", _animator.CurrentStateName);
        _animator.Play("run");
        _animator.Play("run");
        // PlayCount rises even when the state played is already current.
        Assert.Equal(("run", Animator.StringToHash("run"), 2), (_animator.CurrentStateName, _animator.CurrentStateHash, _animator.PlayCount));
        // A hash cannot be turned back into a name. "stand" has not been played by name yet, so
        // the name is unknown here; "run" below is known from the earlier call, even after other
        // states.
        _animator.Play(Animator.StringToHash("stand"));
        Assert.Equal("", _animator.CurrentStateName);
        _animator.Play("stand");
        _animator.Play(Animator.StringToHash("run"));
        Assert.Equal("run", _animator.CurrentStateName);
        _animator.Speed = 0.5f;
        Assert.Equal(0.5f, _animator.Speed);
    }

    [Fact]
    public void Hashes_are_crc32_of_the_name()
    {
        // CRC-32 of "123456789" is the usual check value 0xCBF43926.
        Assert.Equal(unchecked((int)0xCBF43926), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
    }
}
