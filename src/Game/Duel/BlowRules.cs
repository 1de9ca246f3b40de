using SlapDuel.Game.State;

namespace SlapDuel.Game.Duel;

/// <summary>
/// The arithmetic of a slap and of a match's pay, over plain numbers: what a blow leaves of a
/// health, whether it knocks out, and the coins a won or lost match is worth at a level.
/// </summary>
public static class BlowRules
{
    /// <summary>A blow knocks out when it leaves less than one point of health.</summary>
    public static bool KnocksOut(int health, int power) => (long)health - power < 1;

    /// <summary>The health a blow leaves: what was there less the power, or 0 on a knock-out.</summary>
    public static int HealthAfter(int health, int power) => KnocksOut(health, power) ? 0 : Saturating.Add(health, -(long)power);

    /// <summary>The coins a won match pays at this level.</summary>
    public static int WinReward(int level) => Saturating.Amount(100, level);

    /// <summary>The coins a lost match pays at this level: half a win's.</summary>
    public static int LossReward(int level) => Saturating.Amount(50, level);

    /// <summary>What a rewarded video adds to a win's pay to make it five-fold: four more wins.</summary>
    public static int FiveFoldExtra(int level) => Saturating.Amount(4 * 100, level);

    /// <summary>The whole five-fold pay of an online match, which replaces its base reward.</summary>
    public static int FiveFoldOnline(int level) => Saturating.Amount(500, level);
}
