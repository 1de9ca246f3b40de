/*
 * Registers what a world can create by path: fighters, opponents, bonus targets, crowds, hit
 * effects and their sprites, followed by the scenes. Registration stores builder functions, which
 * make an object in whatever world they are handed. FighterTemplates supplies the fighter
 * builders, combining a figure from FighterBuilder with a tag, the game's behaviours and a
 * prepared state machine. The sounds and the two machine definitions are made lazily, once per
 * process, and shared by all worlds.
 */
using System.Numerics;
using SlapDuel.Game.Content.Crowd;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Game.Content.Targets;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Physics;

namespace SlapDuel.Game.Content;

/// <summary>Every scene, template and sprite of the game.</summary>
public static class GameContent
{
    public static int CharacterCount => Fighters.FighterLooks.Players.Count;
    /// <summary>
    /// Each entry must be a key of FighterLooks.Opponents, because the opponent builder looks it up
    /// without a fallback. The names also end the template and picture paths.
    /// </summary>
    public static readonly string[] OpponentNames = ["Tav1", "Doj1", "Bea1", "Cir1", "Roo1"];
    /// <summary>The computer opponent's name up to any " the ...": "Brutus the Barkeep" is Brutus.</summary>
    public static string OpponentShortName(string key)
    {
        // An unknown key is handed back as it came, so a caller still has something to show.
        if (!Fighters.FighterLooks.Opponents.TryGetValue(key, out var look)) return key;
        var cut = look.Name.IndexOf(" the ", StringComparison.Ordinal);
        // IndexOf gives -1 when there is no " the ", and the whole name is used. A match at 0 is
        // treated the same way, as cutting there would leave nothing.
        return cut > 0 ? look.Name[..cut] : look.Name;
    }

    /// <summary>
    /// An index outside the list, negative ones included, gets a made-up name: -1 gives "Player
    /// -1".
    /// </summary>
    public static string CharacterName(int index) =>
        index >= 0 && index < Fighters.FighterLooks.Players.Count ? Fighters.FighterLooks.Players[index].Name : "Player " + index;

    /// <summary>The four sound sets the arenas' sound player plays.</summary>
    public sealed record SoundSet(SoundClip[] Slaps, SoundClip[] Cheers, SoundClip[] Wins, SoundClip[] Loses);

    // Made once and only read after: every world of the process plays the same clips.
    private static readonly Lazy<SoundSet> Made = new(static () => new SoundSet(Content.Sounds.SoundRecipes.Slaps(), Content.Sounds.SoundRecipes.Cheers(), Content.Sounds.SoundRecipes.Wins(), Content.Sounds.SoundRecipes.Loses()));
    internal static SoundSet Sounds => Made.Value;

    public static void Register(World world)
    {
        RegisterTemplates(world);
        Scenes.Register(world);
    }

    /// <summary>
    /// Adds the templates and sprites without the scenes, for a world that needs just the objects.
    /// </summary>
    public static void RegisterTemplates(World world)
    {
        var t = world.Templates;
        MeterTemplate.Register(world);
        for (var i = 0; i < CharacterCount; i++)
        {
            // A for loop has one variable for all its rounds, so lambdas that captured i would all
            // see its final value, CharacterCount. Player's modulo would turn that into 0, and
            // every template would build the first character.
            var index = i;
            var path = PlayerController.TemplatePrefix + index;
            t.Add(path, w => FighterTemplates.Player(w, index, networked: false));
            t.Add("MultiPlayerPlayer/Player" + index, w => FighterTemplates.Player(w, index, networked: true));
            // The icon is a likeness of the offline template, so it refers to the same path that
            // was registered above.
            t.AddSprite(new Sprite(PlayerController.IconPrefix + index) { LikenessOf = path, Width = 128, Height = 128 });
        }
        foreach (var name in OpponentNames)
        {
            var path = AIController.TemplatePrefix + name;
            t.Add(path, w => FighterTemplates.Opponent(w, name));
            t.AddSprite(new Sprite(Screens.CanvasManager.ProfilePicturePrefix + name) { LikenessOf = path, Width = 128, Height = 128 });
        }
        foreach (var name in BonusTargets.Names)
        {
            var n = name;
            t.Add(Manager.BonusPath + n, w => FighterTemplates.Target(w, n));
        }
        for (var i = 0; i < Scenes.CrowdVariants; i++)
        {
            // Copied for the same reason as index: the builder runs after the loop has moved on.
            var seed = i;
            t.Add(Scenes.CrowdTemplate(seed), w => CrowdBuilder.Build(w, seed));
        }
        // The two effects mirror each other across x = 0 and differ otherwise in colour alone.
        t.Add(MatchScreen.HitEffectPath, w => HitEffect(w, new Vector3(0.38f, 1.6f, 0f), Color.Hex(0xFFF3B0)));
        t.Add(MatchScreen.HitEffectPlayerPath, w => HitEffect(w, new Vector3(-0.38f, 1.6f, 0f), Color.Hex(0xFFD0D0)));
        MenuPanels.RegisterSprites(world);
        t.AddSprite(Icons.Target(BonusDressing.BadgePath));
        t.AddSprite(Icons.SlapIcon(MatchScreen.SlapIconPath, used: false));
        t.AddSprite(Icons.SlapIcon(MatchScreen.SlapIconUsedPath, used: true));
    }

    private static SceneObject HitEffect(World world, Vector3 at, Color color)
    {
        var obj = world.Create("HitEffect");
        obj.Transform.LocalPosition = at;
        // One burst of 28 particles that fade out in their own colour, since the end colour is the
        // start colour with no alpha. DestroyWhenDone means nobody has to remove the object.
        obj.Add(new ParticleEmitter { Burst = 28, Speed = 2.4f, Spread = 1.4f, Lifetime = 0.45f, Size = 0.035f, Gravity = -3f, StartColor = color, EndColor = color.WithAlpha(0), DestroyWhenDone = true });
        return obj;
    }
}

/// <summary>Fighter, opponent and target templates: a figure with the game's behaviours wired to its parts.</summary>
internal static class FighterTemplates
{
    // Prepared once, on copies (the figures' own definitions stay as they are), and only read after, by every world.
    private static readonly Lazy<StateMachineDefinition> Players = new(static () => Prepare(FighterAnimations.Definition.Copy()));
    private static readonly Lazy<StateMachineDefinition> Opponents = new(static () => Prepare(FighterAnimations.OpponentDefinition.Copy()));

    /// <summary>The fighters' machines as the game uses them: the planting hook on the reactions, and a
    /// default state of "WaitingForGetSlap", so a machine put back to its default hands the turn on.</summary>
    public static StateMachineDefinition PlayerMachine => Players.Value;
    public static StateMachineDefinition OpponentMachine => Opponents.Value;

    /// <summary>
    /// Changes the definition it is given and returns that same object, which is why the callers
    /// pass a copy. Every state named here must exist in it. Each hook is added only if the state
    /// has none of its type, so a definition that already carries one does not get it twice.
    /// </summary>
    private static StateMachineDefinition Prepare(StateMachineDefinition definition)
    {
        definition.DefaultState = FighterVocabulary.WaitingForGetSlap;
        foreach (var state in FighterAnimations.ReactionStates)
        {
            var s = definition.StateNamed(state)!;
            if (!s.Hooks.Any(h => h is ResetPosition)) s.Hooks.Add(new ResetPosition());
        }
        foreach (var state in new[] { FighterVocabulary.WaitingForGetSlap, FighterVocabulary.ReadyForSlap })
        {
            var s = definition.StateNamed(state)!;
            if (!s.Hooks.Any(h => h is ResetPos)) s.Hooks.Add(new ResetPos());
        }
        // This state was given ResetPos in the loop above, so a newly added CountWaiting comes
        // after it in the hook list.
        var waiting = definition.StateNamed(FighterVocabulary.WaitingForGetSlap)!;
        if (!waiting.Hooks.Any(h => h is CountWaiting)) waiting.Hooks.Add(new CountWaiting());
        return definition;
    }

    /// <summary>
    /// The index wraps round the list, so with 4 looks index 5 gives look 1; it must not be
    /// negative. Character stores the wrapped number, keeping it in step with the look that was
    /// built.
    /// </summary>
    public static SceneObject Player(World world, int index, bool networked)
    {
        var looks = FighterLooks.Players;
        var parts = FighterBuilder.BuildParts(world, looks[index % looks.Count], PlayerMachine);
        var root = parts.Root;
        root.Tag = "Player";
        root.Add(new Player
        {
            Character = index % looks.Count,
            HairsParent = parts.HairsParent.Transform,
            FaceParent = parts.FaceParent.Transform,
            Fire = parts.Fire,
            Fire1 = parts.Fire1,
            Helemet = parts.Helemet,
            HelmetDummy = parts.HelmetDummy,
        });
        // The sole difference between the offline and the multiplayer template.
        if (networked) root.Add(new NetworkView());
        return root;
    }

    /// <summary>
    /// Throws for a name that has no look, when the template is built and not when it is
    /// registered.
    /// </summary>
    public static SceneObject Opponent(World world, string name)
    {
        var parts = FighterBuilder.BuildParts(world, FighterLooks.Opponents[name], OpponentMachine);
        parts.Root.Tag = "Enemy";
        parts.Root.Add(new Enemy());
        return parts.Root;
    }

    public static SceneObject Target(World world, string name)
    {
        var target = BonusTargets.Build(world, name);
        // A bonus target carries the same tag as a computer opponent, so a search by tag does not
        // tell them apart; the Bonus behaviour does.
        target.Root.Tag = "Enemy";
        // The spread fills a new collection with the small objects.
        target.Root.Add(new Bonus { Full = target.Full, SmallObjects = [.. target.SmallObjects] });
        return target.Root;
    }
}
