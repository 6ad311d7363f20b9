/*
 * Exercises the coin wallet against the world's store and a text label. Create seeds the balance,
 * steps one frame so that the wallet starts, and then hands it the label through Init. The tests
 * then pay, receive or change the store directly and check that balance, label and store agree.
 */
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Progress;

public class WalletTests
{
    static (HeadlessGame Game, Wallet Wallet, Text Label) Create(int? coins)
    {
        Wallet wallet = null!;
        Text label = null!;
        var game = TestWorld.Create(w =>
        {
            // Null leaves the key unset, as on a fresh installation. The value has to be stored
            // before the wallet starts and reads it.
            if (coins is { } c) w.Store.SetInt(ProgressKeys.Coins, c);
            var canvas = UiBuilder.Canvas(w, "Canvas");
            label = UiBuilder.Label(canvas.Transform, "Coins", "?", default, default, default);
            wallet = w.CreateObject("Wallet").AddComponent<Wallet>();
        });
        // The wallet starts in this step, before Init, so it must cope with having no label yet.
        game.Step();
        wallet.Init(label);
        return (game, wallet, label);
    }

    [Fact]
    public void Start_sets_the_instance_and_reads_the_balance_without_touching_a_label()
    {
        var (_, wallet, label) = Create(1234);
        Assert.Same(wallet, Wallet.Instance);
        Assert.Equal(1234, wallet.getBalance());
        Assert.Equal(1234.ToString("N0"), label.Value);
    }

    [Fact]
    public void A_fresh_installation_shows_zero() => Assert.Equal("0", Create(null).Label.Value);

    [Fact]
    public void Paying_the_whole_balance_leaves_zero_in_the_label_and_the_store()
    {
        var (game, wallet, label) = Create(700);
        wallet.Pay(700);
        Assert.Equal("0", label.Value);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, game.World.Store.GetInt(ProgressKeys.Coins, -1));
    }

    [Fact]
    public void Paying_more_than_the_balance_changes_nothing()
    {
        var (game, wallet, label) = Create(700);
        // A marker text shows whether a refused payment rewrites the label; the old balance would
        // look the same either way.
        label.Value = "untouched";
        wallet.Pay(701);
        Assert.Equal(700, wallet.getBalance());
        Assert.Equal("untouched", label.Value);
        Assert.Equal(700, game.World.Store.GetInt(ProgressKeys.Coins));
    }

    [Theory]
    [InlineData(700, true)]
    [InlineData(701, false)]
    [InlineData(0, true)]
    public void HasValue_is_true_up_to_the_balance(int value, bool has) => Assert.Equal(has, Create(700).Wallet.HasValue(value));

    [Fact]
    public void A_huge_cost_cannot_wrap_into_a_payable_amount()
    {
        // -10 - int.MaxValue wraps to a large positive number in 32 bits.
        var (game, wallet, _) = Create(-10);
        // In 32 bits the difference would come out as 2147483639, which looks like plenty of money
        // left.
        Assert.False(wallet.HasValue(int.MaxValue));
        wallet.Pay(int.MaxValue);
        Assert.Equal(-10, wallet.getBalance());
        Assert.Equal(-10, game.World.Store.GetInt(ProgressKeys.Coins));
    }

    [Fact]
    public void UpdateValue_picks_up_a_direct_change_and_a_following_pay_subtracts_from_it()
    {
        var (game, wallet, label) = Create(1000);
        game.World.Store.SetInt(ProgressKeys.Coins, 1500);
        wallet.UpdateValue();
        Assert.Equal(1500.ToString("N0"), label.Value);
        // 1500 - 1000 leaves 500. Paying from the earlier balance of 1000 would leave 0 and lose
        // the direct change.
        wallet.Pay(1000);
        Assert.Equal(500, game.World.Store.GetInt(ProgressKeys.Coins));
        wallet.Receive(250);
        Assert.Equal(750, game.World.Store.GetInt(ProgressKeys.Coins));
        Assert.Equal("750", label.Value);
    }
}
