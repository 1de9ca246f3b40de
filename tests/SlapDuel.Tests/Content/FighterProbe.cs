using System.Numerics;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Content;

/// <summary>Stands in for the game's fighter behaviour: counts the clip events and can set the mood at the blow.</summary>
public sealed class FighterProbe : Behaviour
{
    public readonly Dictionary<string, int> Calls = new(StringComparer.Ordinal);
    public readonly List<double> HitTimes = [];
    public Action? OnHit { get; set; }
    /// <summary>Runs after every counted call, with the operation's name.</summary>
    public Action<string>? OnCall { get; set; }

    public int Count(string name) => Calls.GetValueOrDefault(name);

    private void Record(string name)
    {
        Calls[name] = Calls.GetValueOrDefault(name) + 1;
        OnCall?.Invoke(name);
    }

    public void SlapHit()
    {
        HitTimes.Add(World.Time);
        OnHit?.Invoke();
        Record(nameof(SlapHit));
    }

    public void StartResetSlapParameter() => Record(nameof(StartResetSlapParameter));
    public void SetTransForm() => Record(nameof(SetTransForm));
    public void OnFire() => Record(nameof(OnFire));
    public void HelmetOn() => Record(nameof(HelmetOn));
    public void SetHelmetParent() => Record(nameof(SetHelmetParent));
}

/// <summary>Two fighters on their spawn points, each with a probe, in a strict world.</summary>
public sealed class Duel
{
    public static readonly Vector3 PlayerSpawn = new(-0.5f, 0.88f, 0.03f);
    public static readonly Vector3 OpponentSpawn = new(0.5f, 0.88f, 0.03f);
    /// <summary>Where the opponent's face is, seen from the player.</summary>
    public static readonly Vector3 OpponentFace = new(0.4f, 1.6f, 0.03f);

    public World World { get; } = new(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
    public FighterParts Player { get; }
    public FighterParts Opponent { get; }
    public FighterProbe PlayerProbe { get; }
    public FighterProbe OpponentProbe { get; }

    public Duel(FighterLook? player = null, FighterLook? opponent = null)
    {
        Player = FighterBuilder.BuildParts(World, player ?? FighterLooks.Players[0]);
        Player.Root.Transform.LocalPosition = PlayerSpawn;
        Player.Root.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        PlayerProbe = Player.Root.Add(new FighterProbe());
        Opponent = FighterBuilder.BuildParts(World, opponent ?? FighterLooks.Opponents["Tav1"], FighterAnimations.OpponentDefinition);
        Opponent.Root.Transform.LocalPosition = OpponentSpawn;
        Opponent.Root.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        OpponentProbe = Opponent.Root.Add(new FighterProbe());
        World.Tick(1f / 60f);
    }

    public StateMachine P => Player.Machine;
    public StateMachine O => Opponent.Machine;

    public float HandToFace() => Vector3.Distance(Player.HandR.Transform.Position, OpponentFace);

    /// <summary>Ticks until the condition holds, noting every state the player's machine was in.</summary>
    public bool RunUntil(Func<bool> condition, double seconds, ISet<string>? visited = null)
    {
        var end = World.Time + seconds;
        while (!condition())
        {
            if (World.Time >= end) return false;
            World.Tick(1f / 60f);
            visited?.Add(P.CurrentState);
        }
        return true;
    }

    /// <summary>Starts a slap on the player as the game does.</summary>
    public void StartSlap(float power, float number)
    {
        P.SetTrigger(FighterAnimations.StartSlap);
        P.SetFloat(FighterAnimations.SlapPower, power);
        P.SetFloat(FighterAnimations.SlapNumber, number);
    }
}
