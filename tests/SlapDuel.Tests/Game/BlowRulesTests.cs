/*
 * Rows of inputs and expected results go straight into the functions of BlowRules, with no world
 * booted. One table covers the health left after a blow, the other the pay for a level, and both
 * reach the ends of the int range, where plain int arithmetic would wrap.
 */
using SlapDuel.Game.Duel;

namespace SlapDuel.Tests.Game;

/// <summary>The arithmetic of a blow and of a match's pay, without an arena.</summary>
public sealed class BlowRulesTests
{
    public static TheoryData<int, int, int, bool> Blows => new()
    {
        // health, power, health left, knocked out
        { 100, 30, 70, false },
        { 31, 30, 1, false },
        { 30, 30, 0, true },
        { 20, 30, 0, true },
        { 0, 30, 0, true },
        { 100, 0, 100, false },
        { int.MaxValue, int.MaxValue - 1, 1, false },
        { int.MaxValue, int.MaxValue, 0, true },
        { 1, int.MaxValue, 0, true },
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void A_blow_takes_its_power_off_and_knocks_out_below_one_point(int health, int power, int left, bool knockOut)
    {
        Assert.Equal(left, BlowRules.HealthAfter(health, power));
        Assert.Equal(knockOut, BlowRules.KnocksOut(health, power));
    }

    /// <summary>
    /// A win pays 100 per level, a loss 50, the extra four wins and the online prize five. Each
    /// amount is capped on its own: at level 30,000,000 the win would be 3,000,000,000 and stops at
    /// int.MaxValue, while the loss, 1,500,000,000, still fits. Levels of zero and below pay
    /// nothing.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Rewards => new()
    {
        // level, win, loss, five-fold extra, online five-fold
        { 1, 100, 50, 400, 500 },
        { 7, 700, 350, 2800, 3500 },
        { 0, 0, 0, 0, 0 },
        { 30_000_000, int.MaxValue, 1_500_000_000, int.MaxValue, int.MaxValue },
        { int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue },
        { -3, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_match_pays_by_level_and_stops_at_the_top_of_an_int(int level, int win, int loss, int fiveFoldExtra, int fiveFoldOnline)
    {
        Assert.Equal(win, BlowRules.WinReward(level));
        Assert.Equal(loss, BlowRules.LossReward(level));
        Assert.Equal(fiveFoldExtra, BlowRules.FiveFoldExtra(level));
        Assert.Equal(fiveFoldOnline, BlowRules.FiveFoldOnline(level));
    }
}
