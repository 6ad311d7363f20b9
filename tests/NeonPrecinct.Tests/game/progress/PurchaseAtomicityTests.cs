using System.Globalization;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Hud;
using NeonPrecinct.Menus;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Shop;
using NeonPrecinct.Tests.Mission;
using NeonPrecinct.Tests.Storage;
using Xunit;
using Xunit.Abstractions;

namespace NeonPrecinct.Tests.Progress;

/// <summary>The process dies here: thrown by <see cref="KillingStore"/> after the write it was told to die after.</summary>
public sealed class ProcessKilled : Exception
{
    public ProcessKilled() : base("killed after the write it was told to die after") { }
}

/// <summary>
/// The SQLite store with a process kill after the k-th write of the operation under test: the
/// writes up to the k-th reach the store, then the store lets go of the file as a killed process
/// does (nothing pending, nothing of an open transaction written) and the operation stops.
/// </summary>
public sealed class KillingStore(SqliteProgressStore inner) : ProgressStore
{
    int writesLeft = -1;
    StoreTransaction? innerTransaction;

    /// <summary>Writes since <see cref="KillAfter"/>.</summary>
    public int Writes { get; private set; }

    /// <summary>Dies after the k-th write from now; -1 only counts.</summary>
    public void KillAfter(int k)
    {
        writesLeft = k;
        Writes = 0;
    }

    void Wrote()
    {
        Writes++;
        if (writesLeft < 0 || --writesLeft > 0) return;
        inner.Abandon();
        throw new ProcessKilled();
    }

    public override int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public override float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public override string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public override bool HasKey(string key) => inner.HasKey(key);
    public override void SetInt(string key, int value) { inner.SetInt(key, value); Wrote(); }
    public override void SetFloat(string key, float value) { inner.SetFloat(key, value); Wrote(); }
    public override void SetString(string key, string value) { inner.SetString(key, value); Wrote(); }
    public override void DeleteKey(string key) { inner.DeleteKey(key); Wrote(); }
    protected override void TransactionStarted() => innerTransaction = inner.BeginTransaction();
    protected override void TransactionCommitted() { innerTransaction?.Commit(); innerTransaction = null; }
    protected override void TransactionRolledBack() { innerTransaction?.Dispose(); innerTransaction = null; }
    protected override void Dispose(bool disposing) => inner.Dispose();
}

/// <summary>
/// Every operation that pays and gives, killed after each of its writes in turn: no reachable
/// state has the price paid and nothing got. Shop and store run in the game's own menu scene.
/// </summary>
public sealed class PurchaseAtomicityTests(ITestOutputHelper output) : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    static ShopCatalogue Catalogue => ContentCatalog.Shipped.Shop;

    /// <summary>One operation: the store before it, how to reach it, what it does, and the state that matters.</summary>
    sealed record Operation(string Name, Action<ProgressStore> Seed, Func<KillingStore, Action> Prepare, string[] Keys);

    static Func<KillingStore, Action> InMenu(Func<HeadlessGame, Action> reach) => store =>
    {
        var game = new HeadlessGame(GameScenes.BuildList, 1, store);
        game.World.RethrowExceptions = true;
        game.LoadScene(0);
        game.Step(2);
        return reach(game);
    };

    static Action InShop(HeadlessGame game, Submenu kind, int id, bool upgrade)
    {
        game.FindObjectOfType<MainMenu>()!.UpgradesButtonEvent();
        game.StepSeconds(0.35f);
        var shop = game.FindObjectOfType<ShopMenu>()!;
        shop.currentMenu = kind;
        shop.currentItemID = id;
        return upgrade ? shop.UpgradeSkinButonEvent : shop.PurchaseSkinButonEvent;
    }

    static string Key(string prefix, int id, string suffix = "") => ProgressKeys.Item(prefix, id, suffix);

    static readonly string[] Stocks = [ProgressKeys.Coins, ProgressKeys.Halo, ProgressKeys.Multiplier, ProgressKeys.Magnet, ProgressKeys.AidKit, ProgressKeys.Gear, ProgressKeys.Shield];

    static IEnumerable<Operation> Operations()
    {
        var shotgun = Catalogue.Weapons[2];
        yield return new("buy a gun", s => s.SetInt(ProgressKeys.Coins, shotgun.Price + 100),
            InMenu(g => InShop(g, Submenu.Weapons, 2, upgrade: false)), [ProgressKeys.Coins, Key("weapon", 2)]);
        yield return new("upgrade a gun", s => { s.SetInt(ProgressKeys.Coins, 50_000); s.SetInt(Key("weapon", 2), 1); },
            InMenu(g => InShop(g, Submenu.Weapons, 2, upgrade: true)),
            [ProgressKeys.Coins, Key("weapon", 2, "upgrade"), Key("weapon", 2, "damage"), Key("weapon", 2, "ammo")]);
        yield return new("upgrade a cop", s => s.SetInt(ProgressKeys.Coins, 50_000),
            InMenu(g => InShop(g, Submenu.Cops, 0, upgrade: true)),
            [ProgressKeys.Coins, Key("skin", 0, "upgrade"), Key("skin", 0, "health"), Key("skin", 0, "armor"), Key("skin", 0, "speed")]);
        yield return new("upgrade a vehicle", s => s.SetInt(ProgressKeys.Coins, 50_000),
            InMenu(g => InShop(g, Submenu.Vehicles, 0, upgrade: true)),
            [ProgressKeys.Coins, Key("vehicle", 0, "upgrade"), Key("vehicle", 0, "speed"), Key("vehicle", 0, "health"), Key("vehicle", 0, "armor"), Key("vehicle", 0, "damage"), Key("vehicle", 0, "ammo")]);
        yield return new("buy a mystery box", s => s.SetInt(ProgressKeys.Coins, 1500),
            InMenu(g =>
            {
                g.FindObjectOfType<MainMenu>()!.ShopButtonEvent();
                g.StepSeconds(0.35f);
                return g.FindObjectOfType<StoreMenu>()!.PurchaseMysteryBox;
            }), [ProgressKeys.Coins, ProgressKeys.UnopenedBoxes]);
        yield return new("open a bought box", s => { s.SetInt(ProgressKeys.Coins, 500); s.SetInt(ProgressKeys.UnopenedBoxes, 1); },
            InMenu(g =>
            {
                // The box waits from the last run: the menu opens the store on it.
                g.StepSeconds(0.35f);
                return g.FindObjectOfType<StoreMenu>()!.OpenMisteryBox;
            }), [ProgressKeys.UnopenedBoxes, .. Stocks]);
        yield return new("use the X booster", s => s.SetInt(ProgressKeys.Multiplier, 3), store =>
        {
            var f = MissionFixture.Start(store: store);
            var menu = f.World.CreateObject("Boosters").AddComponent<BoostersMenu>();
            f.Game.Step();
            return () => menu.UseBooster(BoosterIds.Multiplier);
        }, [ProgressKeys.Multiplier, ProgressKeys.CurMult, ProgressKeys.NextMult, ProgressKeys.NextMultCost]);
        yield return new("an achievement tier", s => s.SetInt(ProgressKeys.Coins, 10), store =>
        {
            var f = MissionFixture.Start(store: store);
            var counter = f.Achievements.firstKillsCounter!;
            counter.value = 999_999;
            return counter.Inc;
        }, [ProgressKeys.Coins, "Ach0"]);
        yield return new("the daily reward", s => { s.SetInt(ProgressKeys.Coins, 10); s.SetString(ProgressKeys.LastBonus, "2026-03-08T12:00:00Z"); }, store =>
        {
            var now = new DateTime(2026, 3, 8, 13, 0, 0, DateTimeKind.Utc);
            var f = MissionFixture.Start(store: store, clock: () => now);
            now = now.AddDays(2);
            return f.Controller.CheckDailyReward;
        }, [ProgressKeys.Coins, ProgressKeys.LastBonus]);
    }

    public static TheoryData<string> OperationNames => new(Operations().Select(o => o.Name));

    /// <summary>The operation's keys as the file holds them (read beside the store, which may be open).</summary>
    string State(Operation op)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        { DataSource = dir.StoreFile, Pooling = false, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM progress WHERE key = $k";
        var key = cmd.Parameters.Add("$k", Microsoft.Data.Sqlite.SqliteType.Text);
        return string.Join(", ", op.Keys.Select(k =>
        {
            key.Value = k;
            return k + "=" + (cmd.ExecuteScalar() is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) : "-");
        }));
    }

    /// <summary>
    /// Runs the operation on a fresh store, killed after the k-th write of it (or never: -1);
    /// answers the state on disk just before the operation and after it.
    /// </summary>
    (string Before, string After, int Writes, bool Killed) Run(Operation op, int k)
    {
        foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
        using (var seed = SqliteProgressStore.Open(dir.StoreFile)) op.Seed(seed);
        var inner = SqliteProgressStore.Open(dir.StoreFile);
        var store = new KillingStore(inner);
        bool killed = false;
        string before;
        try
        {
            // The scene's own start writes first (the shop's level-0 stats, the boosters' first step).
            var act = op.Prepare(store);
            before = State(op);
            store.KillAfter(k);
            try { act(); }
            catch (ProcessKilled) { killed = true; }
        }
        finally
        {
            // Killed or not, the process ends here without closing anything.
            inner.Abandon();
        }
        return (before, State(op), store.Writes, killed);
    }

    [Theory, MemberData(nameof(OperationNames))]
    public void Killed_after_any_write_an_operation_has_either_not_happened_or_happened_whole(string name)
    {
        var op = Operations().Single(o => o.Name == name);
        var (before, after, writes, _) = Run(op, k: -1);
        Assert.NotEqual(before, after);
        Assert.True(writes > 1, $"{name} writes {writes} time(s): nothing to interrupt");
        output.WriteLine($"{name}: before {before}");
        for (int k = 1; k <= writes; k++)
        {
            var (start, state, _, killed) = Run(op, k);
            Assert.Equal(before, start);
            output.WriteLine($"  killed after write {k} of {writes}: {state}");
            Assert.True(killed);
            // The box's prize is drawn at random: what matters is that it came with the box or not at all.
            if (name == "open a bought box") Assert.True(state == before || BoxOpenedWhole(before, state), $"after write {k}: {state}");
            else Assert.True(state == before || state == after, $"after write {k} of {writes}: {state}; before: {before}; whole: {after}");
        }
        output.WriteLine($"  not killed: {after}");
    }

    // One box fewer, and exactly one stock (with its mission tally) grown by one prize of the table.
    static bool BoxOpenedWhole(string before, string state)
    {
        static Dictionary<string, string> Parse(string s) => s.Split(", ").Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var b = Parse(before);
        var a = Parse(state);
        if (a[ProgressKeys.UnopenedBoxes] != "0") return false;
        var grown = Stocks.Where(k => a[k] != b[k]).ToList();
        if (grown.Count != 1) return false;
        int gained = int.Parse(a[grown[0]], CultureInfo.InvariantCulture) - (b[grown[0]] == "-" ? 0 : int.Parse(b[grown[0]], CultureInfo.InvariantCulture));
        return WonPrizeMenu.PrizeTable.Any(r => r.Key == grown[0] && r.Amount == gained);
    }
}
