using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Content.Fighters;

public enum HairStyle { Short, Spiky, Bun, Mohawk, BaldBeard, Long, Afro, Hood, Topknot, ClownPuffs }

public enum Sleeves { Tank, Short, Long }

/// <summary>Extras worn on top of the figure.</summary>
[Flags]
public enum Accessories
{
    None = 0,
    Glasses = 1,
    Sunglasses = 2,
    Moustache = 4,
    Headband = 8,
    Wristbands = 16,
    ClownNose = 32,
    Apron = 64,
    Stripes = 128,
    Whistle = 256,
    Freckles = 512,
    Earring = 1024,
}

/// <summary>Everything that tells one fighter from another.</summary>
public sealed record FighterLook
{
    public required string Name { get; init; }
    public Color Skin { get; init; } = Color.Hex(0xF1C27D);
    public Color Hair { get; init; } = Color.Hex(0x4A2E1A);
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    public Color Shirt { get; init; } = Color.Hex(0xD0403A);
    public Sleeves Sleeves { get; init; } = Sleeves.Short;
    public Color Trousers { get; init; } = Color.Hex(0x2F4B7C);
    public bool Shorts { get; init; }
    public Color Belt { get; init; } = Color.Hex(0x3B2A1E);
    public Color Shoes { get; init; } = Color.Hex(0x222222);
    /// <summary>Headband, stripes, apron, wristbands and other trims.</summary>
    public Color Accent { get; init; } = Color.White;
    public Color Eyes { get; init; } = Color.Hex(0x3A2A1A);
    /// <summary>Scales the torso's length, 0.94 to 1.08.</summary>
    public float Height { get; init; } = 1f;
    /// <summary>Scales the body's width and depth, 0.9 to 1.4.</summary>
    public float Girth { get; init; } = 1f;
    public Accessories Extras { get; init; }
}
