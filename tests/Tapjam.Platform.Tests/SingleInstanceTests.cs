/*
 * Checks who holds the place in SingleInstance under two policies, using small components that
 * claim it from their lifecycle hooks. FirstWins claims on creation and releases on destruction,
 * while LastWins claims at scene start and has no release of its own. The holder belongs to the
 * thread and not to a host, so two hosts on one thread compete for the same place.
 */
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

public class SingleInstanceTests
{
    sealed class FirstWins : Component
    {
        public override void OnCreate() => SingleInstance<FirstWins>.ClaimFirst(this);
        public override void OnDestroy() => SingleInstance<FirstWins>.Release(this);
    }

    sealed class LastWins : Component
    {
        public override void OnSceneStart() => SingleInstance<LastWins>.ClaimLast(this);
    }

    [Fact]
    public void The_first_live_one_keeps_the_place_until_it_is_destroyed()
    {
        using var host = Hosts.With(s => { s.CreateObject("A").Add<FirstWins>(); s.CreateObject("B").Add<FirstWins>(); });
        var a = host.Scene!.Find("A")!;
        Assert.Same(a.Get<FirstWins>(), SingleInstance<FirstWins>.Current);
        a.Destroy();
        // B is still alive, but it claims only in OnCreate, so the freed place stays empty until a
        // new component claims it.
        Assert.Null(SingleInstance<FirstWins>.Current);
        // A later one takes the free place.
        var c = host.Scene.CreateObject("C").Add<FirstWins>();
        host.Step();
        Assert.Same(c, SingleInstance<FirstWins>.Current);
    }

    [Fact]
    public void The_last_started_one_wins_and_a_destroyed_holder_reads_as_none()
    {
        using var first = Hosts.With(s => s.CreateObject("A").Add<LastWins>());
        var a = first.Scene!.Find("A")!.Get<LastWins>();
        Assert.Same(a, SingleInstance<LastWins>.Current);
        using var second = Hosts.With(s => s.CreateObject("B").Add<LastWins>());
        var b = second.Scene!.Find("B")!.Get<LastWins>();
        Assert.Same(b, SingleInstance<LastWins>.Current);
        // LastWins does not release, so the null below shows that Current itself passes over a
        // destroyed holder.
        b!.Object.Destroy();
        Assert.Null(SingleInstance<LastWins>.Current);
    }

    [Fact]
    public void Each_thread_has_its_own()
    {
        using var host = Hosts.With(s => s.CreateObject("A").Add<LastWins>());
        var mine = host.Scene!.Find("A")!.Get<LastWins>();
        // Starts as the holder, so only the other thread's read can turn it into null.
        LastWins? seenThere = mine;
        var other = new Thread(() => seenThere = SingleInstance<LastWins>.Current);
        other.Start();
        other.Join();
        Assert.Null(seenThere);
        Assert.Same(mine, SingleInstance<LastWins>.Current);
    }
}
