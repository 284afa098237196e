using Lexiquill.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Lexiquill.Tests.Storage;

/// <summary>The one check that tells a fault of the disk from a bug, and what a fault stands for.</summary>
public sealed class StoreFaultTests
{
    public static TheoryData<Exception, bool> Errors => new()
    {
        { new SqliteException("disk I/O error", 10), true },
        { new IOException("No space left on device", 28), true },
        { new FileNotFoundException("gone"), true },
        { new UnauthorizedAccessException("denied"), true },
        { new NotSupportedException("no such path"), true },
        { new System.Security.SecurityException("refused"), true },

        // Bugs: a statement's parameter or a path made wrongly, a call out of order.
        { new ArgumentException("bad parameter"), false },
        { new ArgumentNullException("path"), false },
        { new ArgumentOutOfRangeException("index"), false },
        { new InvalidOperationException("Sequence contains no matching element"), false },
        { new NullReferenceException(), false },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Only_what_the_disk_can_give_is_taken_for_a_storage_error(Exception error, bool storage) =>
        Assert.Equal(storage, StoreFault.IsStorageError(error));

    // One retry rule for both stores: what may pass while the game runs is waited for, the rest is not.
    [Theory]
    [InlineData(StoreFaultKind.Locked, true)]
    [InlineData(StoreFaultKind.Full, true)]
    [InlineData(StoreFaultKind.DiskError, true)]
    [InlineData(StoreFaultKind.ReadOnly, false)]
    [InlineData(StoreFaultKind.Damaged, false)]
    [InlineData(StoreFaultKind.Unusable, false)]
    public void A_refusal_is_waited_for_only_when_it_may_pass(StoreFaultKind kind, bool waited) =>
        Assert.Equal(waited, StoreOpeningPolicy.MayPass(StoreFault.Of(kind, "why")));
}
