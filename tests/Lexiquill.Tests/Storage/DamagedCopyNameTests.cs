/*
 * Passes candidate names to StoreFileOpener.IsCopyName for a store called prefs.db and compares
 * each verdict with the expected one.
 */
using Lexiquill.Engine.Storage;

namespace Lexiquill.Tests.Storage;

/// <summary>Which files beside a store count as its damaged copies: only the names set-aside copies are given.</summary>
public sealed class DamagedCopyNameTests
{
    /// <summary>
    /// The near misses fix the edges: a counter of 1000 passes but 10000 does not, and a copy's own
    /// -wal is no copy. The prefsXdb case fails if the dot is matched as a wildcard, and the last
    /// one spells 20270104 in Arabic-Indic digits, which a Unicode-aware digit test would let
    /// through.
    /// </summary>
    [Theory]
    [InlineData("prefs.db.damaged-20270104T021500Z", true)]
    [InlineData("prefs.db.damaged-20270104T021500Z-2", true)]
    [InlineData("prefs.db.damaged-20270104T021500Z-1000", true)]
    [InlineData("prefs.db.damaged-20270104T021500Z-10000", false)]
    [InlineData("prefs.db.damaged-20270104T021500Z-", false)]
    [InlineData("prefs.db.damaged-20270104T021500Z-x", false)]
    [InlineData("prefs.db.damaged-20270104T021500Z.bak", false)]
    [InlineData("prefs.db.damaged-20270104T021500", false)]
    [InlineData("prefs.db.damaged-2027010XT021500Z", false)]
    [InlineData("prefs.db.damaged-20270104 021500Z", false)]
    [InlineData("prefs.db.damaged-20270104T021500Z-wal", false)]
    [InlineData("prefsXdb.damaged-20270104T021500Z", false)]
    [InlineData("prefs.db.DAMAGED-20270104T021500Z", false)]
    [InlineData("old-prefs.db.damaged-20270104T021500Z", false)]
    [InlineData("prefs.db.damaged-\u0662\u0660\u0662\u0667\u0660\u0661\u0660\u0664T021500Z", false)]
    public void Only_the_names_given_to_set_aside_copies_are_taken_for_copies(string candidate, bool isCopy) =>
        Assert.Equal(isCopy, StoreFileOpener.IsCopyName("prefs.db", candidate));
}
