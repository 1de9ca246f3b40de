using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Game.Duel;

/// <summary>The match controller's online mirroring: the wait for both fighters, the slapping machine's draws, and the power-up offers that follow the turn across machines.</summary>
public sealed partial class GameController
{
    private bool _bothHere;

    /// <summary>Online: both fighters stand on this machine and the match has begun.</summary>
    internal bool BothFightersHere => _bothHere;

    // Until both fighters have spawned here, nobody may slap: a blow before the other fighter
    // exists on both machines would leave them disagreeing on health.
    private void HoldUntilBothFighters()
    {
        if (_bothHere) return;
        var fighters = World.FindAll<Player>();
        if (fighters.Count < 2 || !fighters.All(f => f.StartedUp))
        {
            WaitingForOpponent?.SetActive(true);
            TapButton?.SetActive(false);
            HelmetBtn?.SetActive(false);
            ExtraPowerBtn?.SetActive(false);
            return;
        }
        _bothHere = true;
        SidesBySpawn(fighters);
        WaitingForOpponent?.SetActive(false);
        TellStock();
        var mine = fighters.Find(f => f.SceneObject.Get<NetworkView>() is { IsMine: true });
        var mineSlapsFirst = mine is not null && mine.CheckIfPlayerIsMasterClient();
        var settings = World.Services.Settings;
        if (mineSlapsFirst && WhoseTurn == TurnOwner.Player)
        {
            TapButton?.SetActive(true);
            if (settings.GetInt(SavedKeys.PowerCount) > 0) ExtraPowerBtn?.SetActive(true);
        }
        else if (!mineSlapsFirst && settings.GetInt(SavedKeys.HelmetCount) > 0)
        {
            HelmetBtn?.SetActive(true);
            HelmetBtn.Machine()?.SetBool("Helmet", true);
        }
    }

    /// <summary>Online: the match is decided; the controls go and the wait for the opponent ends.</summary>
    public void EndOnlineMatch()
    {
        _bothHere = true;
        WaitingForOpponent?.SetActive(false);
        TapButton?.SetActive(false);
        HelmetBtn?.SetActive(false);
        ExtraPowerBtn?.SetActive(false);
    }

    /// <summary>Online: what the slapping machine drew for the slap under way; null offline.</summary>
    internal SlapChoices? Choices { get; private set; }

    // the online slap whose animation waits for its choices
    private SceneObject? _awaitingChoices;

    /// <summary>The slapping machine's draws for its slap, the slap's share of its full power, and whether a helmet halves it.</summary>
    [RemoteCallable]
    public void SyncSlapChoices(int clip, int powerMille, int reaction, int mood, int victory, int halved, int doubled)
    {
        var choices = new SlapChoices(clip, powerMille, reaction, mood, victory, halved != 0, doubled != 0).Clamped();
        Choices = choices;
        GlobalValues.PowerPercentage = choices.PowerPercentage;
        if (_awaitingChoices is not { } slapper) return;
        _awaitingChoices = null;
        if (slapper.Get<Player>() is { } fighter)
        {
            if (fighter.HelmetFlag && !choices.Halved) HelmetTooLate();
            fighter.HelmetFlag = choices.Halved;
        }
        StartSlapAnimation(slapper, choices.Clip, choices.PowerPercentage);
    }

    // This machine's helmet reached the slapper's machine after that slap had begun: it guards
    // nothing there, so it guards nothing here either, and it is given back.
    private void HelmetTooLate()
    {
        HelmetOf();
        if (!_helmetPressed) return;
        _helmetPressed = false;
        var settings = World.Services.Settings;
        settings.SetInt(SavedKeys.HelmetCount, Saturating.Add(settings.GetInt(SavedKeys.HelmetCount), 1));
        World.Log.Info("the helmet reached the other machine after its slap had begun; it is given back");
    }

    // this machine's player put on a helmet for the slap to come
    private bool _helmetPressed;

    [RemoteCallable]
    public void SyncSlapPower(int power)
    {
        GlobalValues.Power = power;
        GlobalValues.PowerPercentage = (float)power / GlobalValues.MaxPower;
    }


    private bool _opponentAway;

    /// <summary>
    /// Online: the other player's connection is lost, or back. While it is away no power-up is
    /// offered (one bought would wait on a player who may not come back); back, the offer of the
    /// moment returns.
    /// </summary>
    public void OpponentAway(bool away)
    {
        _opponentAway = away;
        if (away)
        {
            HelmetBtn?.SetActive(false);
            ExtraPowerBtn?.SetActive(false);
            return;
        }
        if (_bothHere && !_slapThisTurn) SetPowerButtons();
    }

    public void SetPowerButtons()
    {
        // Due 1.5 s after the hand-over: a knock-out in between has sent the controls away for good.
        if (MatchOver || _opponentAway) return;
        var mine = TapButton is { ActiveInHierarchy: true };
        World.Log.Info("Turn is: " + (mine ? "True" : "False"));
        // A quick slap came before these buttons: neither power-up belongs to the slap under way.
        if (_slapThisTurn) return;
        var settings = World.Services.Settings;
        // The one who did not slap last slaps next. This machine hears that the turn is its own
        // when the other passes it, which can be seconds after its copy of that slap is over.
        var slapper = WhoseTurn == TurnOwner.Player ? player : enemy;
        var nextIsMine = mine || (_lastSlapper is { } last
            ? last.Get<NetworkView>() is { IsMine: false }
            : slapper?.Get<NetworkView>() is { IsMine: true });
        if (nextIsMine)
        {
            if (mine) OfferExtraPower();
            else _extraPowerOnTurn = true;
            HelmetBtn?.SetActive(false);
        }
        else
        {
            if (settings.GetInt(SavedKeys.HelmetCount) > 0)
            {
                HelmetBtn?.SetActive(true);
                HelmetBtn.Machine()?.SetBool("Helmet", true);
            }
            ExtraPowerBtn?.SetActive(false);
        }
    }

    /// <summary>
    /// Online: the turn has come to this machine. A helmet bought now would guard the other
    /// fighter against this player's own slap; an x2 offer that came before the turn shows now.
    /// </summary>
    public void TurnCameHere()
    {
        HelmetBtn.Machine()?.SetBool("Helmet", false);
        if (!_extraPowerOnTurn) return;
        _extraPowerOnTurn = false;
        if (!MatchOver && !_slapThisTurn) OfferExtraPower();
    }

    private void OfferExtraPower()
    {
        if (_opponentAway || World.Services.Settings.GetInt(SavedKeys.PowerCount) <= 0) return;
        ExtraPowerBtn?.SetActive(true);
        ExtraPowerBtn.Machine()?.SetBool("Helmet", true);
    }
}
