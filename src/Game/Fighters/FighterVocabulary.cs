using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Fighters;

/// <summary>Names of the fighters' state machine parameters and states, and the random tenth.</summary>
public static class FighterVocabulary
{
    public const string WaitForSlap = "WaitForSlap";
    public const string Provoke = "Provoke";
    public const string ProvocationNumber = "ProvocationNumber";
    public const string StartSlap = "StartSlap";
    public const string SlapPower = "SlapPower";
    public const string SlapNumber = "SlapNumber";
    public const string StartGettingSlapped = "StartGettingSlapped";
    public const string GetSlappedNumber = "GetSlappedNumber";
    public const string HappyAfterSlapNumber = "HappyAfterSlapNumber";
    public const string SadAfterSlapNumber = "SadAfterSlapNumber";
    public const string IsOpponentDead = "IsOpponentDead";
    public const string VictoryNumber = "VictoryNumber";
    public const string Victory = "Victory";
    public const string Turn = "Turn";
    public const string IsBonusLevel = "IsBonusLevel";
    public const string Helmet = "Helmet";
    public const string ExtraPower = "ExtraPower";

    public const string WaitingForGetSlap = "WaitingForGetSlap";
    public const string ReadyForSlap = "ReadyForSlap";
    public const string NormalGetSlapped = "NormalGetSlapped";
    public const string MegaGetSlapped = "MegaGetSlapped";
    public const string Flying = "Flying";

    /// <summary>
    /// A random tenth up to <paramref name="n"/>: k drawn from 0 to n inclusive, k/100 in single
    /// precision, rounded as a double to one decimal with halves to even.
    /// </summary>
    public static float RandomTenth(GameRandom random, int n) => TenthOf(random.Range(0, n + 1));

    /// <summary>The rounding of the random tenth for a given k.</summary>
    public static float TenthOf(int k)
    {
        var single = k / 100f;
        return (float)Math.Round((double)single, 1, MidpointRounding.ToEven);
    }

    /// <summary>k/100 rounded to one decimal place, halves to even (the slap variant number).</summary>
    public static float HundredthsToTenth(int k) => TenthOf(k);
}
