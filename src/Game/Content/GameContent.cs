using System.Numerics;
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
    public const int CharacterCount = 6;
    public static readonly string[] OpponentNames = ["Tav1", "Doj1", "Bea1", "Cir1", "Roo1"];
    private static readonly string[] CharacterNames = ["Ace", "Bruno", "Cleo", "Dex", "Eve", "Fitz"];

    public static string CharacterName(int index) => index >= 0 && index < CharacterNames.Length ? CharacterNames[index] : "Player " + index;

    /// <summary>The four sound sets the arenas' sound player plays.</summary>
    public sealed record SoundSet(SoundClip[] Slaps, SoundClip[] Cheers, SoundClip[] Wins, SoundClip[] Loses);

    private static SoundSet? _sounds;
    internal static SoundSet Sounds => _sounds ??= new SoundSet(Content.Sounds.SoundRecipes.Slaps(), Content.Sounds.SoundRecipes.Cheers(), Content.Sounds.SoundRecipes.Wins(), Content.Sounds.SoundRecipes.Loses());

    public static void Register(World world)
    {
        RegisterTemplates(world);
        Scenes.Register(world);
    }

    public static void RegisterTemplates(World world)
    {
        var t = world.Templates;
        MeterTemplate.Register(world);
        for (var i = 0; i < CharacterCount; i++)
        {
            var index = i;
            var path = PlayerController.TemplatePrefix + index;
            t.Add(path, w => FighterTemplates.Player(w, index, networked: false));
            t.Add("MultiPlayerPlayer/Player" + index, w => FighterTemplates.Player(w, index, networked: true));
            t.AddSprite(new Sprite(PlayerController.IconPrefix + index) { LikenessOf = path, Width = 128, Height = 128 });
        }
        foreach (var name in OpponentNames)
        {
            var path = AIController.TemplatePrefix + name;
            t.Add(path, w => FighterTemplates.Opponent(w, name));
            t.AddSprite(new Sprite(Screens.CanvasManager.ProfilePicturePrefix + name) { LikenessOf = path, Width = 128, Height = 128 });
        }
        foreach (var name in Manager.BonusNames)
        {
            var n = name;
            t.Add(Manager.BonusPath + n, w => FighterTemplates.Target(w, n));
        }
        for (var i = 0; i < Scenes.CrowdVariants; i++)
        {
            var seed = i;
            t.Add(Scenes.CrowdTemplate(seed), w => StandIns.CrowdMember(w, seed));
        }
        t.Add(MatchScreen.HitEffectPath, w => HitEffect(w, new Vector3(0.38f, 1.6f, 0f), Color.Hex(0xFFF3B0)));
        t.Add(MatchScreen.HitEffectPlayerPath, w => HitEffect(w, new Vector3(-0.38f, 1.6f, 0f), Color.Hex(0xFFD0D0)));
        MenuPanels.RegisterSprites(world);
        t.AddSprite(Icons.SlapIcon(MatchScreen.SlapIconPath, used: false));
        t.AddSprite(Icons.SlapIcon(MatchScreen.SlapIconUsedPath, used: true));
    }

    private static SceneObject HitEffect(World world, Vector3 at, Color color)
    {
        var obj = world.Create("HitEffect");
        obj.Transform.LocalPosition = at;
        obj.Add(new ParticleEmitter { Burst = 28, Speed = 2.4f, Spread = 1.4f, Lifetime = 0.45f, Size = 0.035f, Gravity = -3f, StartColor = color, EndColor = color.WithAlpha(0), DestroyWhenDone = true });
        return obj;
    }
}

/// <summary>Fighter, opponent and target templates: a figure with the game's behaviours wired to its parts.</summary>
internal static class FighterTemplates
{
    private static readonly Color[] Shirts = [Color.Hex(0x3C8CE7), Color.Hex(0xE8414C), Color.Hex(0x3DDC84), Color.Hex(0xFFC531), Color.Hex(0x9B59B6), Color.Hex(0xFF7A2F)];

    public static SceneObject Player(World world, int index, bool networked)
    {
        var root = StandIns.Fighter(world, Shirts[index % Shirts.Length]);
        root.Tag = "Player";
        var p = root.Add(new Player());
        Wire(p, root);
        if (networked) root.Add(new NetworkView());
        return root;
    }

    private static StateMachineDefinition? _opponentMachine;

    /// <summary>The fighters' machine without the clip events only a person's fighter answers.</summary>
    public static StateMachineDefinition OpponentMachine(StateMachineDefinition fighters) =>
        _opponentMachine ??= fighters.WithEvents("Opponent", op => NamedOperations.Has(typeof(Enemy), op));

    public static SceneObject Opponent(World world, string name)
    {
        var root = StandIns.Fighter(world, Color.Hex(0x444444));
        var machine = root.Get<StateMachine>()!;
        machine.Define(OpponentMachine(machine.Definition));
        root.Tag = "Enemy";
        root.Add(new Enemy());
        return root;
    }

    public static SceneObject Target(World world, string name)
    {
        var root = StandIns.Target(world, name);
        root.Tag = "Enemy";
        var body = root.Child(0)!;
        var pieces = new List<SceneObject>();
        foreach (var child in body.Transform.Children)
        {
            if (child.SceneObject.Name.StartsWith("Piece", StringComparison.Ordinal)) pieces.Add(child.SceneObject);
        }
        root.Add(new Bonus { Full = body.Find("Full"), SmallObjects = [.. pieces] });
        return root;
    }

    private static void Wire(Player p, SceneObject root)
    {
        p.HairsParent = FindDeep(root, "HairsParent")?.Transform;
        p.FaceParent = FindDeep(root, "FaceParent")?.Transform;
        p.Fire = FindDeep(root, "Fire");
        p.Fire1 = FindDeep(root, "Fire1");
        p.Helemet = FindDeep(root, "Helemet");
        p.HelmetDummy = FindDeep(root, "HelmetDummy");
    }

    public static SceneObject? FindDeep(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindDeep(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }
}
