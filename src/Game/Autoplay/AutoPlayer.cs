using System.Globalization;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Autoplay;

/// <summary>One finished match as the bot saw it.</summary>
public sealed record MatchRecord(int Number, int Level, bool Won, bool Bonus, int Slaps, double Seconds)
{
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"match {Number}: level {Level}{(Bonus ? " (bonus)" : "")}, {(Won ? "won" : "lost")}, {Slaps} slaps, {Seconds:0.0} s");
}

/// <summary>
/// Plays matches by itself through the game's own buttons: it clicks the slap control when the
/// needle passes an angle it picked for the turn, and moves on from each result panel.
/// </summary>
public sealed class AutoPlayer
{
    private static readonly float[] Aims = [0f, 3f, -6f, 10f, -15f, 22f, -30f, 45f];

    private readonly World _world;
    private readonly Random _random;
    private readonly int _matches;
    private CanvasManager? _screen;
    private double _matchStart;
    private int _slaps;
    private float _aim;
    private bool _aimChosen;
    private double _panelSeenAt = -1;
    private float _lastAngle;

    private readonly OnlineSteps? _online;

    private readonly ChaosMoves? _chaos;

    public AutoPlayer(World world, int matches, int seed = 1, OnlineWay? online = null, bool chaos = false)
    {
        _world = world;
        _matches = matches;
        _random = new Random(seed);
        if (chaos) _chaos = new ChaosMoves(world, new Random(seed ^ 0x5eed));
        if (online is not null) _online = new OnlineSteps(world, online, line => Progress?.Invoke(line));
    }

    public List<MatchRecord> Results { get; } = [];
    public bool Done => GaveUp || Results.Count >= _matches || (_online is not null && _watchedTotal >= _matches);

    // the watch cues of the arena a watcher is in
    private Online.WatchView? _watcher;
    private int _watchedTold;
    /// <summary>True when an online opponent could not be met; the player stops.</summary>
    public bool GaveUp => _online is { GaveUp: true };
    /// <summary>Lines about the road to an online match.</summary>
    public event Action<string>? Progress;
    /// <summary>Called with each finished match's line.</summary>
    public event Action<MatchRecord>? MatchFinished;

    /// <summary>Looks at the screen and acts; call once a frame, before the world's tick.</summary>
    public void Step()
    {
        if (Done) return;
        if (_online is not null && _online.Step()) return;
        if (_online is not null && _world.Services.Network.IsWatching)
        {
            Watch();
            return;
        }
        var screen = _world.FindFirst<CanvasManager>();
        if (screen is null) return;
        if (screen != _screen)
        {
            _screen = screen;
            _matchStart = _world.Time;
            _slaps = 0;
            _aimChosen = false;
            _panelSeenAt = -1;
        }
        var complete = screen.CompletePanel is { ActiveInHierarchy: true };
        var fail = screen.FailPanel is { ActiveInHierarchy: true };
        if (complete || fail)
        {
            if (_panelSeenAt < 0)
            {
                _panelSeenAt = _world.Time;
                var record = new MatchRecord(Results.Count + 1, GlobalValues.Level, complete, GlobalValues.isBonus, _slaps, _world.Time - _matchStart);
                Results.Add(record);
                MatchFinished?.Invoke(record);
            }
            // Read the panel for a moment, then move on as far as it allows.
            if (_world.Time - _panelSeenAt >= 1.2 && !Done)
            {
                var panel = complete ? screen.CompletePanel! : screen.FailPanel!;
                // online, another match in the same room while any are left to play, and its answer awaited
                if (_online is not null && Results.Count < _matches && WaitingForRematch()) return;
                var next = _online is not null ? (Results.Count < _matches && Find(panel, "RematchButton") is { Interactable: true } rematch ? rematch : null) ?? Find(panel, "BackToMenuButton")
                    : complete ? Find(panel, "NextButton") : Find(panel, "RetryButton") ?? Find(panel, "Restartbutton");
                if (next is not null) Click(next);
            }
            return;
        }
        var controller = _world.FindFirst<GameController>();
        if (_chaos is not null && controller is not null && (_chaos.Step(controller) || !_chaos.MaySlap())) return;
        var tap = controller?.TapButton?.Get<Button>();
        var meter = controller?.PowerBarInstantiated;
        if (tap is not { IsLive: true } || meter is null) return;
        if (!_aimChosen)
        {
            _aim = Aims[_random.Next(Aims.Length)];
            _aimChosen = true;
            _lastAngle = Signed(meter);
            return;
        }
        var angle = Signed(meter);
        var passed = (_lastAngle - _aim) * (angle - _aim) <= 0f || MathF.Abs(angle - _aim) < 1.5f;
        _lastAngle = angle;
        if (!passed) return;
        if (Click(tap))
        {
            _slaps++;
            _aimChosen = false;
            _chaos?.Slapped();
            if (_online is not null) Progress?.Invoke("online: slap " + _slaps.ToString(CultureInfo.InvariantCulture));
        }
    }

    // A watcher only looks on, and tells each match it saw end.
    private void Watch()
    {
        var view = _world.FindFirst<Online.WatchView>();
        if (view is null) return;
        if (view != _watcher)
        {
            _watcher = view;
            _watchedTold = 0;
        }
        if (view.MatchesWatched == _watchedTold || view.OutcomeLine is not { } line) return;
        _watchedTold = view.MatchesWatched;
        _watchedTotal++;
        Progress?.Invoke("online: watched match " + _watchedTotal.ToString(CultureInfo.InvariantCulture) + ": " + line);
    }

    private int _watchedTotal;

    private bool WaitingForRematch() =>
        _world.FindFirst<GameController>() is { RematchAskedHere: true } && _world.Services.Network is { InRoom: true, Players.Count: > 1 };

    private static float Signed(SceneObject meter)
    {
        var z = meter.Child(0)?.Transform.LocalEulerAngles.Z ?? 0f;
        return z > 180f ? z - 360f : z;
    }

    private static Button? Find(SceneObject root, string name)
    {
        if (root.Name == name) return root.Get<Button>();
        foreach (var child in root.Transform.Children)
        {
            var found = Find(child.SceneObject, name);
            if (found is not null && found.IsLive) return found;
        }
        return null;
    }

    /// <summary>Clicks the button where a player would: at its centre on the canvas.</summary>
    private bool Click(Button button) => _world.Ui.Click(button.CanvasCentre);
}
