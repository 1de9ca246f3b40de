using System.Globalization;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Screens;

/// <summary>
/// The match screen: both sides' health as numbers and bars, coins, level, upgrade prices, the
/// damage step of every landed slap, the end of the match and the result panels.
/// </summary>
public sealed partial class CanvasManager : Behaviour
{
    public Label? PlayerHealth;
    public Label? EnemyHealth;
    public Label? CoinsText;
    public Label? LevelNo;
    public Label? BonusText;
    public Label? VsText;
    public Label? IncreaseHealthText;
    public Label? IncreasePowerText;
    public Label? IncHealthText;
    public Label? IncPowerText;
    public Label? CompleteCoinText;
    public Label? FailCoinText;
    public Label? CompleteRewardText;
    public Label? FailRewardText;
    public Label? MPHealthIncAmount;
    public Label? MPPowerIncAmount;
    public Label? MPHealthLvl;
    public Label? MPPowerLvl;
    public Label? MPHelmetCount;
    public Label? MPPowerSlapCount;
    public SceneObject? CompletePanel;
    public SceneObject? FailPanel;
    public SceneObject? PowerIncButton;
    public SceneObject? HealthIncButton;
    public SceneObject? SettingPanel;
    public SceneObject? SlapPanel;
    public SceneObject? MPPanel;
    public SceneObject? Canv;
    public SceneObject? DynamicCanv;
    public SceneObject? LoadingPanel;
    public SceneObject? LoadingPanel2;
    public SceneObject? LoadingPanel3;
    public Bar? PlayerHealthSlider;
    public Bar? EnemyHealthSlider;
    public Bar? PlayerAnimSlider;
    public Bar? EnemyAnimSlider;
    public Image? EnemyIcon;
    private int healthvalue;
    private int powervalue;
    public Label? PlayerTextAnim;
    public Label? EnemyTextAnim;
    private bool OneTime;
    public Template? WeakParticlePlayer;
    public Template? StrongParticlePlayer;
    public Template? particleEnemy;
    private readonly Dictionary<string, SceneObject> _effects = new(StringComparer.Ordinal);
    public Sprite? SlapDisable;
    public Image[] SlapIcons = [];
    private int AdNum;
    public SceneObject? Restartbutton;
    /// <summary>Buttons that only make sense before a match begins (choosing a fighter, upgrades); they leave at the first slap.</summary>
    public List<SceneObject> PreMatchButtons = [];
    /// <summary>Closes up the places the pre-match buttons leave empty once they have gone.</summary>
    public Action? ClosePreMatchGaps;
    public SceneObject? onebutton;
    public SceneObject? nothanksbutton;

    public const float PanelDelay = 3f;
    public const string ProfilePicturePrefix = "profilepicture/";

    internal bool ButtonsSent => OneTime;

    /// <summary>A result panel is open or on its way: the match is over until a last-chance slap reopens it.</summary>
    public bool ResultDue { get; private set; }

    private static string Num(int v) => NumberText.Of(v);

    private ISavedSettings Settings => World.Services.Settings;

    protected override void OnStart()
    {
        InitHealthBars();
        SetText(CoinsText, Num(GlobalValues.Coins));
        SetText(LevelNo, "LEVEL" + Num(GlobalValues.Level));
        var incHealth = Settings.GetInt(SavedKeys.IncHealth, 1);
        var incPower = Settings.GetInt(SavedKeys.IncPower, 1);
        SetText(IncreaseHealthText, "HEALTH(" + Num(incHealth) + ")");
        SetText(IncreasePowerText, "POWER(" + Num(incPower) + ")");
        healthvalue = Saturating.Amount(incHealth, 50);
        powervalue = Saturating.Amount(incPower, 50);
        SetText(IncHealthText, Num(healthvalue));
        SetText(MPHealthIncAmount, Num(healthvalue));
        SetText(IncPowerText, Num(powervalue));
        SetText(MPPowerIncAmount, Num(powervalue));
        SetText(MPHealthLvl, Num(incHealth));
        SetText(MPPowerLvl, Num(incPower));
        SetText(MPPowerSlapCount, Num(Settings.GetInt(SavedKeys.PowerCount)));
        SetText(MPHelmetCount, Num(Settings.GetInt(SavedKeys.HelmetCount)));
        var sponsor = World.Services.Sponsor;
        sponsor.Initialise();
        sponsor.ShowBanner(BannerPosition.Bottom, BannerKind.Adaptive);
        // A sponsor card asked for in the last scene may still cover this one.
        Panels.ApplyHold(World);
    }

    // Both sides' bars full at their health, and their numbers.
    private void InitHealthBars()
    {
        InitBar(PlayerHealthSlider, GlobalValues.PlayerHealth);
        InitBar(EnemyHealthSlider, GlobalValues.EnemyHealth);
        InitBar(PlayerAnimSlider, GlobalValues.PlayerHealth);
        InitBar(EnemyAnimSlider, GlobalValues.EnemyHealth);
        SetText(PlayerHealth, Num(GlobalValues.PlayerHealth));
        SetText(EnemyHealth, Num(GlobalValues.EnemyHealth));
    }

    private static void InitBar(Bar? bar, int value)
    {
        if (bar is null) return;
        bar.Min = 0;
        bar.Max = value;
        bar.Value = value;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    public void SetPlayerHealth()
    {
        SetMaxThenValue(PlayerHealthSlider, GlobalValues.PlayerHealth);
        SetMaxThenValue(PlayerAnimSlider, GlobalValues.PlayerHealth);
        SetText(PlayerHealth, Num(GlobalValues.PlayerHealth));
    }

    public void SetEnemyHealth()
    {
        SetMaxThenValue(EnemyHealthSlider, GlobalValues.EnemyHealth);
        SetText(EnemyHealth, Num(GlobalValues.EnemyHealth));
        SetMaxThenValue(EnemyAnimSlider, GlobalValues.EnemyHealth);
    }

    private static void SetMaxThenValue(Bar? bar, int value)
    {
        if (bar is null) return;
        bar.Max = value;
        bar.Value = value;
    }

    public void SetEnemySprite()
    {
        var opponent = World.FindFirst<Enemy>();
        if (opponent is null || EnemyIcon is null) return;
        EnemyIcon.Sprite = World.Templates.Sprite(ProfilePicturePrefix + opponent.SceneObject.Name);
    }

    /// <summary>Greys out the bonus round's slap icon at the index of the slaps left.</summary>
    public void SlapsLeft()
    {
        var i = GlobalValues.TurnLeft;
        if (i >= 0 && i < SlapIcons.Length) SlapIcons[i].Sprite = SlapDisable;
    }

    /// <summary>Sends the upgrade buttons away, once a match.</summary>
    public void HideButtons()
    {
        if (OneTime) return;
        OneTime = true;
        PowerIncButton?.Get<ClipPlayer>()?.Play("GoToDownAnim");
        HealthIncButton?.Get<ClipPlayer>()?.Play("GoToDownAnim");
        foreach (var button in PreMatchButtons) button.SetActive(false);
        ClosePreMatchGaps?.Invoke();
    }

    /// <summary>The match is decided: the panel shows the coins before and the reward, and the reward is saved.</summary>
    private void PayReward(Label? coinText, Label? rewardText, int reward)
    {
        GlobalValues.Coins = GlobalValues.current?.GetCoins() ?? Settings.GetInt(SavedKeys.Coins);
        SetText(coinText, Num(GlobalValues.Coins));
        SetText(rewardText, Num(reward));
        MarkResultDue();
        Settings.SetInt(SavedKeys.Coins, Saturating.Add(GlobalValues.Coins, reward));
    }

    public void ReduceEnemyHealth(bool isPlayerPlaying)
    {
        var knockOut = BlowRules.KnocksOut(GlobalValues.EnemyHealth, GlobalValues.Power);
        var rest = BlowRules.HealthAfter(GlobalValues.EnemyHealth, GlobalValues.Power);
        if (knockOut && OnlineMatch)
        {
            // This machine won when the slap was its own fighter's.
            GlobalValues.EnemyHealth = 0;
            EndOnline(won: isPlayerPlaying);
        }
        else if (knockOut)
        {
            GlobalValues.EnemyHealth = 0;
            PayReward(CompleteCoinText, CompleteRewardText, BlowRules.WinReward(GlobalValues.Level));
            SceneObject? panel;
            if (World.FindFirst<Enemy>() is not null)
            {
                panel = CompletePanel;
            }
            else if (isPlayerPlaying)
            {
                DynamicCanv?.SetActive(false);
                panel = CompletePanel;
            }
            else
            {
                panel = FailPanel;
            }
            // The win counts at once: a player who closes the game on the win panel comes back
            // at the next level. Moving on from the panel saves the same number again.
            if (panel == CompletePanel) Settings.SetInt(SavedKeys.Level, Saturating.Add(GlobalValues.Level, 1));
            StartSequence(OnPanel(panel));
        }
        else
        {
            GlobalValues.EnemyHealth = rest;
            SetText(EnemyHealth, Num(rest));
        }
        LogBlow();
        if (!GlobalValues.isBonus) PlayEffect(WeakParticlePlayer);
        ShowDamage(EnemyTextAnim);
        SliderAnim(EnemyHealthSlider, GlobalValues.EnemyHealth, EnemyAnimSlider, EnemyHealth);
    }

    public void ReducePlayerHealth(bool isPlayerPlaying)
    {
        var knockOut = BlowRules.KnocksOut(GlobalValues.PlayerHealth, GlobalValues.Power);
        var rest = BlowRules.HealthAfter(GlobalValues.PlayerHealth, GlobalValues.Power);
        if (knockOut && OnlineMatch)
        {
            GlobalValues.PlayerHealth = 0;
            EndOnline(won: isPlayerPlaying);
        }
        else if (knockOut)
        {
            GlobalValues.PlayerHealth = 0;
            PayReward(FailCoinText, FailRewardText, BlowRules.LossReward(GlobalValues.Level));
            SceneObject? panel;
            if (World.FindFirst<Enemy>() is not null || !isPlayerPlaying)
            {
                panel = FailPanel;
            }
            else
            {
                DynamicCanv?.SetActive(true);
                panel = CompletePanel;
            }
            StartSequence(OnPanel(panel));
        }
        else
        {
            GlobalValues.PlayerHealth = rest;
            SetText(PlayerHealth, Num(rest));
        }
        LogBlow();
        PlayEffect(particleEnemy);
        ShowDamage(PlayerTextAnim);
        SliderAnim(PlayerHealthSlider, GlobalValues.PlayerHealth, PlayerAnimSlider, PlayerHealth);
    }

    // The match is over: a taunt asked for during the last blow is dropped too.
    private void MarkResultDue()
    {
        ResultDue = true;
        foreach (var fighter in World.FindAll<Player>()) fighter.SceneObject.Machine()?.ResetTrigger(FighterVocabulary.Provoke);
        World.FindFirst<Enemy>()?.SceneObject.Machine()?.ResetTrigger(FighterVocabulary.Provoke);
    }

    /// <summary>A bonus round whose slaps are spent with the target standing ends on the lose panel.</summary>
    public void BonusRoundLost()
    {
        World.FindFirst<GameController>()?.TapButton?.SetActive(false);
        SetText(FailCoinText, Num(GlobalValues.Coins));
        SetText(FailRewardText, "00");
        MarkResultDue();
        StartSequence(OnPanel(FailPanel));
    }

    /// <summary>
    /// Plays a hit effect copied into the scene at the template's own place. Each effect is copied
    /// once and played again on later hits; a burst adds to what is still flying.
    /// </summary>
    private void PlayEffect(Template? effect)
    {
        if (effect is null || !World.Templates.Has(effect.Path)) return;
        if (!_effects.TryGetValue(effect.Path, out var copy) || copy.Destroyed)
        {
            copy = World.Instantiate(effect.Path);
            if (copy.Get<ParticleEmitter>() is { } kept) kept.DestroyWhenDone = false;
            _effects[effect.Path] = copy;
        }
        copy.Get<ParticleEmitter>()?.Play();
    }

    private void ShowDamage(Label? label)
    {
        if (label is null) return;
        label.Text = NumberText.Minus(GlobalValues.Power);
        label.SceneObject.Get<ClipPlayer>()?.Play();
    }

    /// <summary>Opens a result panel 3 seconds on, offering an interstitial as it opens.</summary>
    private IEnumerator<Wait> OnPanel(SceneObject? panel, float delay = PanelDelay)
    {
        yield return Wait.Seconds(delay);
        panel?.SetActive(true);
        var sponsor = World.Services.Sponsor;
        if (sponsor.IsInterstitialAvailable()) sponsor.ShowInterstitial(InterstitialClosed);
    }

    /// <summary>Starts one step of a bar's fall toward <paramref name="health"/>.</summary>
    private void SliderAnim(Bar? slider, int health, Bar? AnimSlider, Label? healthtext)
    {
        var step = World.Sequences.Rent<BarFallStep>();
        step.Screen = this;
        step.Generation = _barsSetAt;
        step.Slider = slider;
        step.Health = health;
        step.AnimSlider = AnimSlider;
        step.HealthText = healthtext;
        StartSequence(step);
    }

    /// <summary>
    /// One step of a bar's fall: 10 while more than 20 remain, else 1; the next step starts
    /// before this one's trailing bar follows. Each step is a routine used again, as a fall
    /// runs one step a frame.
    /// </summary>
    private sealed class BarFallStep() : Routine(nameof(SliderAnim))
    {
        public CanvasManager? Screen;
        public Bar? Slider;
        public int Health;
        public Bar? AnimSlider;
        public Label? HealthText;
        public int Generation;
        private float DiscreaseValue;

        protected override bool Next(int stage)
        {
            var slider = Slider;
            switch (stage)
            {
                case 0:
                    if (slider is null || Generation != Screen!._barsSetAt) return false;
                    Current = Wait.Seconds(0.001);
                    return true;
                case 1:
                    // the bars were set outright meanwhile: this fall is over
                    if (Generation != Screen!._barsSetAt) return false;
                    DiscreaseValue = slider!.Value - Health > 20 ? 10f : 1f;
                    slider.Value -= DiscreaseValue;
                    if (slider.Value >= 0) SetText(HealthText, Num((int)slider.Value));
                    if (slider.Value > Health) Screen!.SliderAnim(slider, Health, AnimSlider, HealthText);
                    Current = Wait.Seconds(0.004);
                    return true;
                case 2:
                    if (AnimSlider is not null && Generation == Screen!._barsSetAt) AnimSlider.Value -= DiscreaseValue;
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            Screen = null;
            Slider = null;
            AnimSlider = null;
            HealthText = null;
            Health = 0;
            Generation = 0;
            DiscreaseValue = 0f;
        }
    }
}
