/*
 * Checks that changes made in a store transaction are kept or dropped as one, both in memory and
 * in the SQLite file. Tests get their stores from Make, which records them so that Dispose can
 * close them before the folder goes. They compare what the store answers with what OnDisk reads
 * straight from the file, since the two differ while a transaction is open or a write is waiting.
 * The last test covers counts that would leave the range from 0 to int.MaxValue.
 */
using NeonPrecinct.Platform.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Storage;

/// <summary>Transactions: what pays and what it buys are durable together or not at all; counts saturate.</summary>
public sealed class StoreTransactionTests : IDisposable
{
    readonly TempDir dir = new();
    readonly List<ProgressStore> opened = new();

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    /// <summary>
    /// The sqlite kind opens the same file at each call, so a test should ask for it once.
    /// </summary>
    ProgressStore Make(string kind)
    {
        ProgressStore s = kind == "memory" ? new InMemoryProgressStore() : SqliteProgressStore.Open(dir.StoreFile);
        opened.Add(s);
        return s;
    }

    public void Dispose()
    {
        foreach (var s in opened) s.Dispose();
        dir.Dispose();
    }

    long? OnDisk(string key) => StoreContentionTests.OnDisk(dir.StoreFile, key);

    [Fact]
    public void A_transactions_sets_reach_the_file_together_when_it_commits()
    {
        var s = (SqliteProgressStore)Make("sqlite");
        s.SetInt("coins", 6000);
        using (var tx = s.BeginTransaction())
        {
            s.SetInt("coins", 0);
            // Read back at once inside it; the file still holds the state before.
            Assert.Equal(0, s.GetInt("coins"));
            // OnDisk reads the file apart from the store, so it sees 6000 until the commit while
            // the store itself already answers 0.
            Assert.Equal(6000, OnDisk("coins"));
            s.SetInt("weapon2", 1);
            Assert.Null(OnDisk("weapon2"));
            tx.Commit();
        }
        Assert.Equal((0L, 1L), (OnDisk("coins")!.Value, OnDisk("weapon2")!.Value));
        Assert.Equal(0, s.PendingWrites);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_transaction_left_without_its_commit_takes_every_change_back(string kind)
    {
        var s = Make(kind);
        s.SetInt("coins", 6000);
        s.SetString("last_bonus", "then");
        // The exception leaves through the using, so the transaction is disposed uncommitted
        // before Assert.Throws gets to see it.
        void HalfWay()
        {
            using var tx = s.BeginTransaction();
            s.SetInt("coins", 0);
            // Set twice, so that undoing has to return to the 6000 from before the transaction and
            // not to the 0 in between.
            s.SetInt("coins", 10);
            s.SetInt("weapon2", 1);
            s.DeleteKey("last_bonus");
            throw new InvalidOperationException("stopped half way");
        }
        var e = Assert.Throws<InvalidOperationException>(HalfWay);
        // Shows that undoing the changes does not replace the exception that caused it.
        Assert.Equal("stopped half way", e.Message);
        Assert.Equal(6000, s.GetInt("coins"));
        Assert.False(s.HasKey("weapon2"));
        Assert.Equal("then", s.GetString("last_bonus"));
        if (kind == "sqlite")
        {
            Assert.Equal(6000, OnDisk("coins"));
            Assert.Null(OnDisk("weapon2"));
        }
        // The store goes on as before.
        s.SetInt("coins", 7);
        Assert.Equal(7, s.GetInt("coins"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Transactions_nest_and_an_inner_one_left_open_takes_back_the_outer(string kind)
    {
        var s = Make(kind);
        using (var outer = s.BeginTransaction())
        {
            using (var inner = s.BeginTransaction())
            {
                s.SetInt("a", 1);
                inner.Commit();
            }
            s.SetInt("b", 2);
            // The inner commit does not end the outer transaction.
            Assert.True(s.InTransaction);
            outer.Commit();
        }
        Assert.False(s.InTransaction);
        Assert.Equal((1, 2), (s.GetInt("a"), s.GetInt("b")));

        using (var outer = s.BeginTransaction())
        {
            s.SetInt("a", 10);
            // This inner transaction is disposed without a commit, which dooms the whole: the
            // outer commit is still called, yet a goes back from 10 to 1 and b from 20 to 2.
            using (s.BeginTransaction()) s.SetInt("b", 20);
            outer.Commit();
        }
        Assert.Equal((1, 2), (s.GetInt("a"), s.GetInt("b")));
    }

    [Fact]
    public void A_commit_the_file_cannot_take_waits_whole_and_is_written_whole()
    {
        var s = (SqliteProgressStore)Make("sqlite");
        s.SetInt("coins", 6000);
        using (var holder = StoreContentionTests.HoldWriteLock(dir.StoreFile))
        {
            using (var tx = s.BeginTransaction())
            {
                s.SetInt("coins", 0);
                s.SetInt("weapon2", 1);
                tx.Commit();
            }
            // One waiting write for each key changed, while the file still shows neither of them.
            Assert.Equal(2, s.PendingWrites);
            Assert.Equal(6000, OnDisk("coins"));
            Assert.Null(OnDisk("weapon2"));
            holder.Send("go");
            // The flush below needs the lock to be gone, so the test waits for the word that it
            // is.
            holder.Expect("released");
        }
        Assert.True(s.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal((0L, 1L), (OnDisk("coins")!.Value, OnDisk("weapon2")!.Value));
    }

    // count, amount → the count after: never past the integer's top, never below 0.
    [Theory]
    [InlineData(2_147_483_000, 1000, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -250, 0)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData(-5, 3, 0)]
    [InlineData(1000, -1000, 0)]
    [InlineData(1000, 1, 1001)]
    public void A_count_saturates_instead_of_wrapping(int count, long amount, int after)
    {
        // In the first row 2,147,483,000 + 1000 passes int.MaxValue by 353 and stops there; in the
        // fifth -5 + 3 is -2 and becomes 0.
        Assert.Equal(after, ProgressStore.SaturatingCount(count, amount));
        var s = Make("memory");
        s.SetInt("coins", count);
        // AddCount has to return the limited value and store it too, so both are checked.
        Assert.Equal(after, s.AddCount("coins", amount));
        Assert.Equal(after, s.GetInt("coins"));
    }
}
