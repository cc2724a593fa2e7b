/*
 * Checks that a data folder has one lock holder at a time, that disposing the holder frees it, and
 * that a folder which cannot be locked gets a different answer from one already held.
 */
using Zanqor.Game.Data;

namespace Zanqor.Game.Tests.Data;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly DataTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    [Fact]
    public void OneHolderAtATimeAndTheFolderIsFreeAgainWhenItLetsGo()
    {
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(ctx.Folder, out var first, out _));
        // The first lock is still held here, and the second try is refused even though it comes
        // from the same process.
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryTake(ctx.Folder, out var second, out var problem));
        Assert.Null(second);
        Assert.Contains("another copy", problem);
        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(ctx.Folder, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void AFolderThatCannotHoldALockFileIsSaidSoWithoutClaimingAnotherCopy()
    {
        var missing = Path.Combine(ctx.Folder, "not-there", "deeper");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryTake(missing, out var held, out var problem));
        Assert.Null(held);
        Assert.Contains("lock file", problem);
    }
}
