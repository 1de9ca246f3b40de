using System.Globalization;
using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Rendering;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Screens;

/// <summary>
/// What makes the match readable at a glance: whose turn it is (a caption and the lit portrait),
/// the count to the computer opponent's slap, the knock-out beat with its slow-down, the result
/// panel's reward counting up, and the coins on the screen kept to the saved total.
/// </summary>
public sealed class MatchCues : Behaviour
{
    /// <summary>The slow-motion of the deciding blow: figures move at this share of speed, this long, then ease back; the match clock runs on.</summary>
    public const float KnockOutSpeed = 0.25f;
    public const float KnockOutSlowSeconds = 0.5f;
    public const float KnockOutEaseSeconds = 0.35f;
    /// <summary>The "K.O.!" caption shows from the blow until this long before the result panel opens.</summary>
    public const float KnockOutCaptionLead = 0.35f;
    /// <summary>The camera's shake at a blow: its size in look-direction units, at most, and how long it rings.</summary>
    public const float BlowShake = 0.008f;
    public const float KnockOutShake = 0.022f;
    public const float ShakeSeconds = 0.35f;
    public const float CountUpDelay = 0.25f;
    public const float CountUpSeconds = 0.8f;
    public const string KnockOutText = "K.O.!";
    public const string BonusKnockOutText = "SMASHED!";
    public const string YourTurnText = "YOUR TURN";

    public CanvasManager? Screen;
    public Label? PlayerCaption;
    public Label? EnemyCaption;
    public Image? PlayerGlow;
    public Image? EnemyGlow;
    public Image? PlayerDim;
    public Image? EnemyDim;
    public SceneObject? Countdown;
    public Label? CountdownNumber;
    public Label? KnockOut;

    private GameController? _controller;
    private string? _opponentName;
    private int _lastPlayerHealth = int.MinValue;
    private int _lastEnemyHealth = int.MinValue;
    private double _knockOutAt = double.NaN;
    private CameraView? _camera;
    private Vector3 _cameraLook;
    private float _shakeLeft;
    private float _shakeSize;
    private float _slowElapsed = -1f;
    private int _savedCoins = int.MinValue;
    private string _savedCoinsText = "";
    private bool _completeShown;
    private bool _failShown;
    private readonly List<(Label Label, int Target, double From)> _counts = [];
    private string _lastPlayerCaption = "";
    private string _lastEnemyCaption = "";
    private int _lastCount;
    private int _captionKey = int.MinValue;
    private string _caption = "";
    private readonly Dictionary<int, string> _captions = [];
    private string? _captionsFor;

    /// <summary>The second player of an online match sees its own side on the left: the cues of the two sides change places.</summary>
    public void OwnSideOnLeft()
    {
        (PlayerCaption, EnemyCaption) = (EnemyCaption, PlayerCaption);
        (PlayerGlow, EnemyGlow) = (EnemyGlow, PlayerGlow);
        (PlayerDim, EnemyDim) = (EnemyDim, PlayerDim);
        _lastPlayerCaption = _lastEnemyCaption = "";
        _captionKey = int.MinValue;
    }

    /// <summary>True while the knock-out slow-motion holds the figures back.</summary>
    public bool SlowingDown => _slowElapsed >= 0f;

    /// <summary>When the last knock-out happened, in world time; NaN before any.</summary>
    public double KnockOutAt => _knockOutAt;

    protected override void OnFrame()
    {
        _controller ??= World.FindFirst<GameController>(includeInactive: true);
        ShowSavedCoins();
        Screen?.ShowAffordable();
        var knockedOut = WatchKnockOut();
        ShowTurn(knockedOut);
        HideHintUnderPanels();
        RunSlowDown();
        RunShake();
        RunCounts();
    }

    protected override void OnDestroy()
    {
        if (SlowingDown) World.MotionScale = 1f;
    }

    // ----- coins -----

    private void ShowSavedCoins()
    {
        if (Screen?.CoinsText is not { } coins) return;
        var saved = World.Services.Settings.GetInt(SavedKeys.Coins);
        if (saved != _savedCoins)
        {
            _savedCoins = saved;
            _savedCoinsText = saved.ToString(CultureInfo.InvariantCulture);
        }
        coins.ShownText = coins.Text == _savedCoinsText ? null : _savedCoinsText;
    }

    // The first match's hint is no part of any panel: while one is open it does not show through.
    private void HideHintUnderPanels()
    {
        if (_controller?.StartText?.Get<Image>() is not { } hint) return;
        hint.Alpha = Panels.TopOpen(World) is null && !PanelShown ? 1f : 0f;
    }

    // ----- knock-out -----

    private bool WatchKnockOut()
    {
        var player = GlobalValues.PlayerHealth;
        var enemy = GlobalValues.EnemyHealth;
        var fresh = _lastPlayerHealth != int.MinValue;
        var knockOut = fresh && ((_lastPlayerHealth > 0 && player <= 0) || (_lastEnemyHealth > 0 && enemy <= 0));
        if (fresh && (player < _lastPlayerHealth || enemy < _lastEnemyHealth)) Shake(knockOut ? KnockOutShake : BlowShake * Math.Clamp(GlobalValues.PowerPercentage, 0.3f, 2f));
        if (knockOut) StartKnockOut();
        _lastPlayerHealth = player;
        _lastEnemyHealth = enemy;

        if (KnockOut is not null)
        {
            var since = World.Time - _knockOutAt;
            var showing = !double.IsNaN(_knockOutAt) && since < CanvasManager.PanelDelay - KnockOutCaptionLead && !PanelShown;
            KnockOut.SceneObject.SetActive(showing);
            if (showing)
            {
                // A quick slam in, then a slow grow while it holds; fades just before the panel.
                var t = (float)since;
                var scale = t < 0.08f ? 2.2f - 15f * t : 1f + 0.04f * t;
                KnockOut.Transform.LocalScale = new Vector3(scale, scale, 1f);
                var left = CanvasManager.PanelDelay - KnockOutCaptionLead - t;
                KnockOut.Alpha = Math.Clamp(left / 0.3f, 0f, 1f);
            }
        }
        // A last-chance slap reopens the match for one more turn of the player's.
        return !double.IsNaN(_knockOutAt) && (player <= 0 || enemy <= 0) && !GlobalValues.OneSlap;
    }

    private bool PanelShown => Screen is { } s && (s.CompletePanel is { ActiveSelf: true } || s.FailPanel is { ActiveSelf: true });

    private void StartKnockOut()
    {
        _knockOutAt = World.Time;
        if (KnockOut is not null) KnockOut.Text = GlobalValues.isBonus ? BonusKnockOutText : KnockOutText;
        // The reward the damage step wrote waits at 0 for the panel, which counts it up.
        Hold(Screen?.CompleteRewardText);
        Hold(Screen?.FailRewardText);
        if (GameFeel.ReduceMotion(World)) return;
        _slowElapsed = 0f;
        World.MotionScale = KnockOutSpeed;
    }

    private void RunSlowDown()
    {
        if (!SlowingDown) return;
        // The slow-down runs on the match clock, so a pause holds it too.
        _slowElapsed += World.DeltaTime;
        if (_slowElapsed < KnockOutSlowSeconds)
        {
            World.MotionScale = KnockOutSpeed;
            return;
        }
        var ease = (_slowElapsed - KnockOutSlowSeconds) / KnockOutEaseSeconds;
        if (ease >= 1f)
        {
            World.MotionScale = 1f;
            _slowElapsed = -1f;
            return;
        }
        World.MotionScale = KnockOutSpeed + (1f - KnockOutSpeed) * ease;
    }

    // ----- shake -----

    private void Shake(float size)
    {
        if (GameFeel.ReduceMotion(World)) return;
        _camera ??= World.FindFirst<CameraView>();
        if (_camera is null) return;
        if (_shakeLeft <= 0f) _cameraLook = _camera.LookAtOffset;
        _shakeSize = _shakeLeft > 0f ? MathF.Max(_shakeSize, size) : size;
        _shakeLeft = ShakeSeconds;
    }

    // The camera's look wobbles a little and settles; no random numbers, so a seeded match plays the same.
    private void RunShake()
    {
        if (_shakeLeft <= 0f || _camera is null) return;
        _shakeLeft -= World.DeltaTime;
        if (_shakeLeft <= 0f)
        {
            _camera.LookAtOffset = _cameraLook;
            return;
        }
        var k = _shakeSize * _shakeLeft / ShakeSeconds;
        var t = (float)World.Time;
        _camera.LookAtOffset = _cameraLook + new Vector3(MathF.Sin(t * 73f) * k, MathF.Cos(t * 97f) * k, 0f);
    }

    // ----- turns -----

    private void ShowTurn(bool matchOver)
    {
        var controller = _controller;
        // A match decided without a knock-out (the other player left) names no turn either.
        var inMatch = controller is { IsLive: true } && !matchOver && !GlobalValues.isBonus && (!GameController.Online || controller.BothFightersHere)
            && Screen is not { OnlineResultDecided: true };
        var playerSide = GameController.WhoseTurn == TurnOwner.Player;
        var mine = controller?.TapButton is { ActiveInHierarchy: true };
        var due = controller?.SlapDueAt ?? double.NaN;
        var counting = inMatch && !playerSide && !double.IsNaN(due) && due > World.Time;
        var count = counting ? (int)Math.Ceiling(due - World.Time - 1e-6) : 0;

        // Built only when what it says changes, so a frame makes no garbage.
        // Offline the player side is always this player's; online this machine's side is its own
        // fighter's, which keeps the turn from the press until the blow has landed and settled.
        // A watcher's turn is always a named side's.
        var watching = Online.WatchView.Watching(World);
        var ours = !watching && (GameController.Online ? (mine || playerSide == OwnFighterIsPlayerSide()) : playerSide);
        // Once this player has slapped, the turn is spent: no "YOUR TURN" while the blow flies.
        var key = !inMatch ? 0 : ours ? (controller!.SlapFlying ? 0 : 1) : counting ? 2 + count : watching && playerSide ? WatchedPlayerSideKey : -1;
        if (key != _captionKey)
        {
            _captionKey = key;
            _caption = CaptionFor(key, count);
        }
        var caption = _caption;

        // The caption sits under the health bar of the side that slaps next.
        SetCaption(PlayerCaption, inMatch && playerSide ? caption : "", ref _lastPlayerCaption);
        SetCaption(EnemyCaption, inMatch && !playerSide ? caption : "", ref _lastEnemyCaption);

        var pulse = 0.75f + 0.25f * MathF.Sin((float)World.Time * 6f);
        Light(PlayerGlow, PlayerDim, inMatch && playerSide, inMatch, pulse);
        Light(EnemyGlow, EnemyDim, inMatch && !playerSide, inMatch, pulse);
        EasePlate(PlayerCaption);
        EasePlate(EnemyCaption);

        if (Countdown is not null)
        {
            Countdown.SetActive(counting);
            if (counting && CountdownNumber is not null)
            {
                if (count != _lastCount) CountdownNumber.Text = NumberText.Of(count);
                // Each number lands with a small pop.
                var into = (float)(Math.Ceiling(due - World.Time) - (due - World.Time));
                var s = 1f + 0.35f * MathF.Max(0f, 1f - into / 0.2f);
                Countdown.Transform.LocalScale = new Vector3(s, s, 1f);
            }
        }
        _lastCount = count;
    }

    // Online: the fighter this machine plays stands on the player side (its owner was the room's master).
    private bool OwnFighterIsPlayerSide()
    {
        var fighters = World.Live<Player>();
        for (var i = 0; i < fighters.Count; i++)
        {
            if (fighters[i].SceneObject.Get<NetworkView>() is { IsMine: true } view) return Online.CorvexNewRoom.IsPlayerSide(view);
        }
        return true;
    }

    // a watcher's caption for the player side's turn; -1 is the other side's
    private const int WatchedPlayerSideKey = -3;
    private string? _watchedLeft, _watchedRight;

    // A watcher names each side by its fighter, known once both stand here.
    private string WatchedName(bool playerSide)
    {
        var view = World.FindFirst<Online.WatchView>();
        if (view is null) return OpponentName;
        return playerSide ? _watchedLeft ??= view.SideName(true) : _watchedRight ??= view.SideName(false);
    }

    // Each caption is made once for the opponent it names: a turn comes back every few seconds.
    private string CaptionFor(int key, int count)
    {
        if (key == 0) return "";
        if (key == 1) return YourTurnText;
        var name = Online.WatchView.Watching(World) ? WatchedName(key == WatchedPlayerSideKey) : OpponentName;
        if (!ReferenceEquals(name, _captionsFor))
        {
            _captions.Clear();
            _captionsFor = name;
        }
        if (_captions.TryGetValue(key, out var known)) return known;
        var text = key is -1 or WatchedPlayerSideKey ? name + "'S TURN" : name + " SLAPS IN " + NumberText.Of(count);
        _captions[key] = text;
        return text;
    }

    private static void SetCaption(Label? label, string text, ref string last)
    {
        if (label is null) return;
        var plate = label.SceneObject.Transform.Parent?.SceneObject;
        var obj = plate ?? label.SceneObject;
        obj.SetActive(text.Length > 0);
        if (text == last) return;
        // A new caption pops in; a count going down only changes its number.
        var changedTurn = last.Length == 0 || !SameStem(last, text);
        last = text;
        label.Text = text;
        if (changedTurn) obj.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
    }

    private static bool SameStem(string a, string b)
    {
        var n = Math.Min(a.Length, b.Length) - 1;
        return n > 0 && string.CompareOrdinal(a, 0, b, 0, n) == 0;
    }

    private void Light(Image? glow, Image? dim, bool active, bool inMatch, float pulse)
    {
        if (glow is not null) glow.Alpha = active ? pulse : 0f;
        if (dim is not null) dim.Alpha = inMatch && !active ? 1f : 0f;
    }

    // A caption plate eases back to its size after its pop.
    private void EasePlate(Label? label)
    {
        var obj = label?.SceneObject.Transform.Parent?.SceneObject;
        if (obj is null) return;
        var k = obj.Transform.LocalScale.X;
        if (k <= 1f) return;
        k = MathF.Max(1f, k - World.DeltaTime * 2.5f);
        obj.Transform.LocalScale = new Vector3(k, k, 1f);
    }

    /// <summary>The opponent's name as the caption shows it: offline the computer opponent's short name.</summary>
    public string OpponentName
    {
        get
        {
            if (_opponentName is not null) return _opponentName;
            if (GameController.Online)
            {
                // The other player's character, once its fighter is here.
                if (Online.OnlineSides.OpponentCharacter(World) is not { } character) return "OPPONENT";
                return _opponentName = Content.GameContent.CharacterName(character).ToUpperInvariant();
            }
            var opponent = World.FindFirst<Enemy>();
            if (opponent is null) return "OPPONENT";
            _opponentName = Content.GameContent.OpponentShortName(opponent.SceneObject.Name).ToUpperInvariant();
            return _opponentName;
        }
    }

    // ----- the result panel's count -----

    private void RunCounts()
    {
        if (Screen is null) return;
        var complete = Screen.CompletePanel is { ActiveSelf: true };
        var fail = Screen.FailPanel is { ActiveSelf: true };
        if (complete && !_completeShown) StartCount(Screen.CompleteRewardText);
        if (fail && !_failShown) StartCount(Screen.FailRewardText);
        _completeShown = complete;
        _failShown = fail;

        for (var i = _counts.Count - 1; i >= 0; i--)
        {
            var (label, target, from) = _counts[i];
            var t = (World.Time - from) / CountUpSeconds;
            if (t >= 1 || !SameNumber(label.Text, target))
            {
                label.ShownText = null;
                _counts.RemoveAt(i);
                continue;
            }
            var shown = t <= 0 ? 0 : (int)Math.Round(target * (1 - Math.Pow(1 - t, 2)));
            label.ShownText = shown.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static bool SameNumber(string text, int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v == value;

    private static void Hold(Label? label)
    {
        if (label is not null && int.TryParse(label.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0) label.ShownText = "0";
    }

    private void StartCount(Label? label)
    {
        if (label is null || !int.TryParse(label.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var target) || target <= 0) return;
        _counts.RemoveAll(c => c.Label == label);
        _counts.Add((label, target, World.Time + CountUpDelay));
        label.ShownText = "0";
    }
}
