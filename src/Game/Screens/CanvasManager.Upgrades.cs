using SlapDuel.Game.Content;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Screens;

// Part of the match screen: coins buy more health and more power; rewarded videos add power-ups to the stock.
public sealed partial class CanvasManager
{
    /// <summary>One kind of upgrade: the saved level and value it raises, and by how much a level.</summary>
    private sealed record Upgrade(string LevelKey, string ValueKey, int Default, int Bonus, string Word)
    {
        /// <summary>Level n adds 3n plus the bonus to the saved value.</summary>
        public int Gain(int level) => Saturating.Add(Saturating.Amount(level, 3), Bonus);
    }

    private static readonly Upgrade HealthUpgrade = new(SavedKeys.IncHealth, SavedKeys.Health, 100, 26, "HEALTH");
    private static readonly Upgrade PowerUpgrade = new(SavedKeys.IncPower, SavedKeys.MaxPower, 35, 8, "POWER");

    public void IncreaseHealth()
    {
        World.Log.Info(Num(GlobalValues.Coins) + "  " + Num(healthvalue));
        if (Buy(HealthUpgrade, ref healthvalue, IncreaseHealthText, IncHealthText, MPHealthIncAmount, MPHealthLvl) is not { } bought) return;
        // An untouched fighter starts at the new full health; one already hit is neither healed nor revived.
        if (GlobalValues.PlayerHealth == bought.Before)
        {
            GlobalValues.PlayerHealth = GlobalValues.current?.GetPlayerHealth() ?? Settings.GetInt(SavedKeys.Health, 100);
            SetText(PlayerHealth, Num(GlobalValues.PlayerHealth));
            SetMaxThenValue(PlayerHealthSlider, GlobalValues.PlayerHealth);
            SetMaxThenValue(PlayerAnimSlider, GlobalValues.PlayerHealth);
        }
    }

    public void IncreasePower()
    {
        if (Buy(PowerUpgrade, ref powervalue, IncreasePowerText, IncPowerText, MPPowerIncAmount, MPPowerLvl) is null) return;
        GlobalValues.MaxPower = GlobalValues.current?.GetMaxPower() ?? Settings.GetInt(SavedKeys.MaxPower, 35);
        // An armed x2 slap still doubles the new maximum, and the meter says so.
        if (!GameController.Online && World.FindFirst<PowerBar>() is { } meter) meter.SetText(meter.ExtraPower ? Saturating.Amount(2, GlobalValues.MaxPower) : GlobalValues.MaxPower);
    }

    /// <summary>
    /// Buys the next level when the coins reach the price: the gain goes on the saved value
    /// before the coins are taken, the next price is 50 a level, and the captions follow.
    /// Gives the saved value before and after, or null when the coins fall short.
    /// </summary>
    private (int Before, int After)? Buy(Upgrade upgrade, ref int price, Label? caption, Label? priceText, Label? panelPrice, Label? panelLevel)
    {
        if (GlobalValues.Coins < price)
        {
            TellNotEnoughCoins();
            return null;
        }
        var level = Settings.GetInt(upgrade.LevelKey, 1);
        var before = Settings.GetInt(upgrade.ValueKey, upgrade.Default);
        var after = Saturating.Add(before, upgrade.Gain(level));
        Settings.SetInt(upgrade.ValueKey, after);
        var next = Saturating.Add(level, 1);
        Settings.SetInt(upgrade.LevelKey, next);
        SetText(caption, upgrade.Word + "(" + Num(next) + ")");
        Settings.SetInt(SavedKeys.Coins, Saturating.Add(Settings.GetInt(SavedKeys.Coins), -(long)price));
        GlobalValues.Coins = Settings.GetInt(SavedKeys.Coins);
        SetText(CoinsText, Num(GlobalValues.Coins));
        price = Saturating.Amount(next, 50);
        SetText(priceText, Num(price));
        SetText(panelPrice, Num(price));
        SetText(panelLevel, Num(next));
        return (before, after);
    }

    public const string NotEnoughCoinsText = "NOT ENOUGH COINS";
    public const float NotEnoughCoinsSeconds = 2f;

    /// <summary>Where a refused upgrade says why: beside the in-match buttons and on the multiplayer panel.</summary>
    public List<Label> UpgradeNotes { get; } = [];

    /// <summary>The upgrade buttons, each with the price labels that go with it (in the match and on the multiplayer panel).</summary>
    public List<(SceneObject Button, bool Health)> UpgradeButtons { get; } = [];

    private int _affordKey = -1;
    private int _notesTold;
    private readonly Dictionary<SceneObject, (Color Face, Color? Gradient)> _faces = [];

    private void TellNotEnoughCoins()
    {
        var told = ++_notesTold;
        foreach (var note in UpgradeNotes)
        {
            note.Text = NotEnoughCoinsText;
            note.SceneObject.SetActive(true);
        }
        // the panel that was pressed may hold the match's clock: the note keeps to real time
        StartSequence(HideNoteLater(told));
    }

    private IEnumerator<Wait> HideNoteLater(int told)
    {
        yield return Wait.RealSeconds(NotEnoughCoinsSeconds);
        if (told != _notesTold) yield break;
        foreach (var note in UpgradeNotes) note.SceneObject.SetActive(false);
    }

    /// <summary>Greys the upgrades the coins do not reach, so they do not look like ones that can be bought; called every frame.</summary>
    public void ShowAffordable()
    {
        var coins = GlobalValues.Coins;
        var key = (coins < healthvalue ? 1 : 0) | (coins < powervalue ? 2 : 0);
        if (key == _affordKey) return;
        _affordKey = key;
        foreach (var (button, health) in UpgradeButtons)
        {
            if (button.Get<Image>() is not { } face) continue;
            if (!_faces.TryGetValue(button, out var own)) _faces[button] = own = (face.Color, face.GradientTo);
            var tooDear = coins < (health ? healthvalue : powervalue);
            face.Color = tooDear ? UiKit.Greyed : own.Face;
            face.GradientTo = tooDear ? UiKit.Greyed.Scale(0.72f) : own.Gradient;
        }
        foreach (var (label, health) in new[] { (IncHealthText, true), (MPHealthIncAmount, true), (IncPowerText, false), (MPPowerIncAmount, false) })
        {
            if (label is not null) label.Color = coins < (health ? healthvalue : powervalue) ? ShortPrice : PriceColor;
        }
    }

    private static readonly Color ShortPrice = Color.Hex(0xFF8A8A);
    private static readonly Color PriceColor = Color.Hex(0xFFC531);

    public void MPIncHelmetCount()
    {
        OfferRewarded(RewardKind.Helmet);
    }

    public void MPIncPowerCount()
    {
        OfferRewarded(RewardKind.PowerSlap);
    }

    public void MPClothButton()
    {
        LoadingPanel?.SetActive(true);
        GameController.Online = true;
        World.Destroy(World.FindFirst<DontDestroy>(includeInactive: true)?.SceneObject);
        World.Destroy(World.FindFirst<PlayerController>(includeInactive: true)?.SceneObject);
        World.Destroy(World.FindFirst<AIController>(includeInactive: true)?.SceneObject);
        foreach (var fighter in World.FindAllByTag("Player")) World.Destroy(fighter);
        foreach (var fighter in World.FindAllByTag("Enemy")) World.Destroy(fighter);
        World.LoadScene(SceneIndex.OnlineMenu);
    }

    public void MPClosePanel()
    {
        MPPanel?.SetActive(false);
        DynamicCanv?.SetActive(true);
        Canv?.SetActive(true);
        Panels.ApplyHold(World);
    }

    /// <summary>Opens the multiplayer panel over the match screen.</summary>
    public void MPOpenPanel()
    {
        // The stock may have changed since the screen started (every match tops it up).
        SetText(MPHelmetCount, Num(Settings.GetInt(SavedKeys.HelmetCount)));
        SetText(MPPowerSlapCount, Num(Settings.GetInt(SavedKeys.PowerCount)));
        MPPanel?.SetActive(true);
        DynamicCanv?.SetActive(false);
        Panels.ApplyHold(World);
    }
}
