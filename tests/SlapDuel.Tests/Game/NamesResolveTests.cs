/*
 * Guards the links that the compiler cannot check, where scenes, templates and code refer to
 * operations, parameters and states by string. Each test boots a scene or instantiates templates,
 * then looks every name up through NamedOperations or the state machine's definition. A renamed
 * method or parameter therefore fails here instead of silently doing nothing in a match.
 */
using System.Reflection;
using SlapDuel.Game.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Game;

/// <summary>Every operation, parameter and state the game names by a string exists where it is called.</summary>
public sealed class NamesResolveTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_button_of_a_scene_is_bound_to_an_operation_that_exists(int scene)
    {
        var game = new TestGame();
        game.World.Boot(scene);
        foreach (var button in game.World.FindAll<Button>(includeInactive: true))
        {
            // A button without a binding is skipped. The lookup uses the target's runtime type, so
            // an operation declared on a subclass is found as well.
            if (button.Binding is { } b) Assert.True(NamedOperations.Has(b.Target.GetType(), b.Operation), $"{button.SceneObject.Name}: {b.Operation}");
        }
        Assert.Empty(game.Log.Errors);
    }

    /// <summary>
    /// Boots no scene; the templates are listed from a fresh game, and sorting keeps the test cases
    /// in a stable order.
    /// </summary>
    public static TheoryData<string> TemplatePaths()
    {
        var game = new TestGame();
        var data = new TheoryData<string>();
        foreach (var path in game.World.Templates.Paths.Order()) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void Every_clip_event_of_a_template_reaches_a_behaviour_of_its_object(string path)
    {
        var game = new TestGame();
        game.World.Boot(6);
        var obj = game.World.Instantiate(path);
        var machines = new List<StateMachine>();
        obj.GetAllInChildren(machines, includeInactive: true);
        var players = new List<ClipPlayer>();
        obj.GetAllInChildren(players, includeInactive: true);
        foreach (var m in machines)
        {
            foreach (var op in m.Definition.EventOperations)
            {
                // The operation must be on a behaviour of the machine's own object. One on a
                // parent or child does not count.
                Assert.True(m.SceneObject.Components.Any(c => c is Behaviour && NamedOperations.Has(c.GetType(), op)), $"{path}: {m.SceneObject.Name} has no {op}");
            }
        }
    }

    [Fact]
    public void The_fighters_machines_declare_every_parameter_and_state_the_code_names()
    {
        var game = new TestGame();
        game.World.Boot(6);
        // IsLiteral picks the constants, and the cast requires each public one to be a string. A
        // new public constant in FighterVocabulary must therefore be a parameter or state of all
        // three fighters below.
        var names = typeof(FighterVocabulary).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        foreach (var path in new[] { "player/Player0", "enemies/characters/Tav1", "MultiPlayerPlayer/Player0" })
        {
            var def = game.World.Instantiate(path).Get<StateMachine>()!.Definition;
            foreach (var name in names)
            {
                Assert.True(def.HasParameter(name) || def.HasState(name), $"{path}: {name}");
            }
        }
    }

    [Theory]
    [InlineData("ShouldCheer")]
    [InlineData("CheeringNumber")]
    [InlineData("Applause")]
    [InlineData("ApplauseNumber")]
    [InlineData("Victory")]
    [InlineData("VictoryNumber")]
    [InlineData("Defeat")]
    [InlineData("DefeatNumber")]
    public void Every_crowd_member_declares_the_crowd_parameters(string parameter)
    {
        var game = new TestGame();
        game.World.Boot(1);
        var crowd = game.World.FindAll<Audience>();
        // The minimum also keeps the next assertion from passing on an empty crowd.
        Assert.True(crowd.Count >= 12);
        Assert.All(crowd, a => Assert.True(a.SceneObject.Get<StateMachine>()!.Definition.HasParameter(parameter)));
    }
}
