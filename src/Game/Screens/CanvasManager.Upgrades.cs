using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>Coins buy more health and more power; rewarded videos add power-ups to the stock.</summary>
public sealed partial class CanvasManager
{
    public void IncreaseHealth()
    {
        World.Log.Info(Num(GlobalValues.Coins) + "  " + Num(healthvalue));
        if (GlobalValues.Coins < healthvalue) return;
        var level = Settings.GetInt(SavedKeys.IncHealth, 1);
        // The gain goes on the saved full health: a fighter already hit must not shrink it.
        var full = Settings.GetInt(SavedKeys.Health, 100);
        Settings.SetInt(SavedKeys.Health, full + level * 3 + 26);
        Settings.SetInt(SavedKeys.IncHealth, level + 1);
        // An untouched fighter starts at the new full health; one already hit is neither healed nor revived.
        if (GlobalValues.PlayerHealth == full)
        {
            GlobalValues.PlayerHealth = GlobalValues.current?.GetPlayerHealth() ?? Settings.GetInt(SavedKeys.Health, 100);
            SetText(PlayerHealth, Num(GlobalValues.PlayerHealth));
            SetMaxThenValue(PlayerHealthSlider, GlobalValues.PlayerHealth);
            SetMaxThenValue(PlayerAnimSlider, GlobalValues.PlayerHealth);
        }
        SetText(IncreaseHealthText, "HEALTH(" + Num(level + 1) + ")");
        Settings.SetInt(SavedKeys.Coins, Settings.GetInt(SavedKeys.Coins) - healthvalue);
        GlobalValues.Coins = Settings.GetInt(SavedKeys.Coins);
        SetText(CoinsText, Num(GlobalValues.Coins));
        healthvalue = (level + 1) * 50;
        SetText(IncHealthText, Num(healthvalue));
        SetText(MPHealthIncAmount, Num(healthvalue));
        SetText(MPHealthLvl, Num(level + 1));
    }

    public void IncreasePower()
    {
        if (GlobalValues.Coins < powervalue) return;
        var level = Settings.GetInt(SavedKeys.IncPower, 1);
        Settings.SetInt(SavedKeys.MaxPower, GlobalValues.MaxPower + level * 3 + 8);
        Settings.SetInt(SavedKeys.IncPower, level + 1);
        GlobalValues.MaxPower = GlobalValues.current?.GetMaxPower() ?? Settings.GetInt(SavedKeys.MaxPower, 35);
        if (!GameController.Online) World.FindFirst<PowerBar>()?.SetText(GlobalValues.MaxPower);
        SetText(IncreasePowerText, "POWER(" + Num(level + 1) + ")");
        Settings.SetInt(SavedKeys.Coins, Settings.GetInt(SavedKeys.Coins) - powervalue);
        GlobalValues.Coins = Settings.GetInt(SavedKeys.Coins);
        SetText(CoinsText, Num(GlobalValues.Coins));
        powervalue = (level + 1) * 50;
        SetText(IncPowerText, Num(powervalue));
        SetText(MPPowerIncAmount, Num(powervalue));
        SetText(MPPowerLvl, Num(level + 1));
    }

    public void MPIncHelmetCount()
    {
        var sponsor = World.Services.Sponsor;
        if (!sponsor.IsRewardedVideoAvailable()) return;
        Panels.ShowRewarded(World, CompleteCallback(2));
        AdNum = 2;
    }

    public void MPIncPowerCount()
    {
        var sponsor = World.Services.Sponsor;
        if (!sponsor.IsRewardedVideoAvailable()) return;
        Panels.ShowRewarded(World, CompleteCallback(3));
        AdNum = 3;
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
