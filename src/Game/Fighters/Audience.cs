using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Fighters;

/// <summary>A crowd member: picks its cheering variant when it starts; the fighters drive its reactions.</summary>
public sealed class Audience : Behaviour
{
    public float number;

    protected override void OnStart()
    {
        var k = World.Random.Range(1, 6);
        number = k / 10f;
        var m = SceneObject.Get<StateMachine>();
        m?.SetTrigger("ShouldCheer");
        m?.SetFloat("CheeringNumber", number);
    }

    /// <summary>Every member cheers a knock-out, each with its own draw.</summary>
    public static void CheerVictory(World world) => React(world, "VictoryNumber", "Victory");

    /// <summary>Every member shows defeat, each with its own draw.</summary>
    public static void ShowDefeat(World world) => React(world, "DefeatNumber", "Defeat");

    private static void React(World world, string numberName, string trigger)
    {
        var members = world.Live<Audience>();
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i].SceneObject.Get<StateMachine>();
            if (m is null) continue;
            m.ResetTrigger("ShouldCheer");
            m.SetFloat(numberName, world.Random.Range(1, 50) / 100f);
            m.SetTrigger(trigger);
        }
    }

    /// <summary>Applause: the trigger first, then the number; k from <paramref name="lowest"/> to 49.</summary>
    public static void Applaud(World world, int lowest)
    {
        var members = world.Live<Audience>();
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i].SceneObject.Get<StateMachine>();
            if (m is null) continue;
            m.SetTrigger("Applause");
            m.SetFloat("ApplauseNumber", world.Random.Range(lowest, 50) / 100f);
        }
    }
}
