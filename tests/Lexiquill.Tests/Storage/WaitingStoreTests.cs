using Lexiquill.Engine.Storage;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// The stores' one waiting mechanism: changes kept in order while the file refuses or is salvaged, all
/// of them in the file's store once it opens, none overtaken by a change made while they are applied.
/// </summary>
public sealed class WaitingStoreTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(StoreFaultKind.Locked)]
    [InlineData(StoreFaultKind.Full)]
    [InlineData(null)]
    public async Task Changes_kept_while_waiting_reach_the_store_in_order_and_later_ones_follow_them(StoreFaultKind? first)
    {
        using var release = new ManualResetEventSlim();
        var tries = 0;
        var fault = first is { } kind ? StoreFault.Of(kind, "refused") : (StoreFault?)null;
        using var waiter = new WaitingStore<Recorder>(fault, () =>
        {
            Interlocked.Increment(ref tries);
            release.Wait();
            return (new Recorder(), null);
        });

        var meanwhile = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var n = i;
            waiter.Change(r => r.Seen.Add(n), () => meanwhile.Add(n));
        }

        Assert.Equal(first is null, waiter.Salvaging);
        Assert.Null(waiter.Opened);
        Assert.Equal(5, waiter.Kept);

        // A change made from another thread while the kept ones are applied comes after all of them.
        release.Set();
        var late = Task.Run(() => waiter.Change(r => r.Seen.Add(99), () => meanwhile.Add(99)));
        var opened = waiter.WaitForOpened(Patience);
        await late.WaitAsync(Patience);
        waiter.Change(r => r.Seen.Add(100));

        Assert.NotNull(opened);
        Assert.Equal([0, 1, 2, 3, 4], opened.Seen.Take(5));
        Assert.Equal([99, 100], opened.Seen.Skip(5));
        Assert.Equal(1, tries);
        Assert.Equal(0, waiter.Kept);
    }

    // A refusal that will not pass ends the trying: the owner then says the place cannot keep anything.
    [Fact]
    public void A_refusal_that_will_not_pass_ends_the_trying()
    {
        using var waiter = new WaitingStore<Recorder>(fault: null, () => (null, StoreFault.Of(StoreFaultKind.ReadOnly, "read-only")));

        Assert.Null(waiter.WaitForOpened(Patience));
        Assert.True(waiter.GaveUp);
        Assert.Equal(StoreFaultKind.ReadOnly, waiter.Fault?.Kind);
    }

    private sealed class Recorder : IDisposable
    {
        public List<int> Seen { get; } = [];

        public void Dispose()
        {
        }
    }
}
