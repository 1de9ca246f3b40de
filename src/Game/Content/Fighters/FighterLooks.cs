/*
 * Holds the ready-made looks for both sides of a duel, as data that the figure-building code
 * reads. Players are an ordered list, while opponents are found by a short key that OpponentKey
 * derives from the arena's name: a name starting with "Doj" gives "Doj1". The key keeps the letter
 * case of the name, and a name shorter than three characters makes the slice throw. Both
 * collections are created once and hand out the same FighterLook objects to all callers; their
 * properties are init-only, so a variation needs a copy made with a "with" expression.
 */
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>The player characters and the arena opponents.</summary>
public static class FighterLooks
{
    /// <summary>
    /// Order matters to anyone who picks a player by index, so adding at the end leaves existing
    /// positions unchanged. Properties left out take the defaults in FighterLook: Ivy sets no
    /// Accent and gets white, and Kai sets no Height and gets 1. Girth here runs from Ivy's 0.9 to
    /// Big Joe's 1.32, which also changes the head: the jaw width becomes 0.214 for Ivy and about
    /// 0.239 for Big Joe. Stay within the ranges documented on FighterLook.
    /// </summary>
    public static IReadOnlyList<FighterLook> Players { get; } =
    [
        new()
        {
            // Rex sets no Girth, Height, Extras or Accent, so he has the standard build and no
            // accessories. Hair colours the brows too, in a darker shade, so a new hair colour
            // changes the face as well. Accessories are flags, joined with | where a fighter wears
            // several.
            Name = "Rex", Skin = Color.Hex(0xF3C9A0), Hair = Color.Hex(0xF2C230), HairStyle = HairStyle.Spiky,
            Shirt = Color.Hex(0xD63A33), Sleeves = Sleeves.Short, Trousers = Color.Hex(0x2E4F8F), Belt = Color.Hex(0x2B1D12),
            Shoes = Color.Hex(0xEDEDED), Eyes = Color.Hex(0x2F6FB5),
        },
        new()
        {
            Name = "Luna", Skin = Color.Hex(0xD9A47A), Hair = Color.Hex(0x1E1A2B), HairStyle = HairStyle.Bun,
            Shirt = Color.Hex(0x7B4BC4), Sleeves = Sleeves.Long, Trousers = Color.Hex(0x24242C), Belt = Color.Hex(0xC9A227),
            Shoes = Color.Hex(0x8E2A5A), Girth = 0.92f, Height = 0.96f, Extras = Accessories.Glasses | Accessories.Earring,
            Accent = Color.Hex(0xF2D03B),
        },
        new()
        {
            Name = "Big Joe", Skin = Color.Hex(0x7A4A2E), Hair = Color.Hex(0x2A1A10), HairStyle = HairStyle.BaldBeard,
            Shirt = Color.Hex(0x3E9A4A), Sleeves = Sleeves.Tank, Trousers = Color.Hex(0xB59A6A), Belt = Color.Hex(0x4A3420),
            Shoes = Color.Hex(0x5A3A22), Girth = 1.32f, Height = 1.04f, Extras = Accessories.Wristbands, Accent = Color.Hex(0xF4F4F4),
        },
        new()
        {
            Name = "Zed", Skin = Color.Hex(0xF5DCC8), Hair = Color.Hex(0x3CD26A), HairStyle = HairStyle.Mohawk,
            Shirt = Color.Hex(0x1E1E22), Sleeves = Sleeves.Tank, Trousers = Color.Hex(0x6E6E78), Belt = Color.Hex(0xB0B0B8),
            Shoes = Color.Hex(0x7A1F1F), Girth = 0.95f, Height = 1.06f, Extras = Accessories.Sunglasses | Accessories.Wristbands | Accessories.Earring,
            Accent = Color.Hex(0xE0303A),
        },
        new()
        {
            Name = "Kai", Skin = Color.Hex(0x5A3620), Hair = Color.Hex(0x161010), HairStyle = HairStyle.Afro,
            Shirt = Color.Hex(0xF2B32A), Sleeves = Sleeves.Short, Trousers = Color.Hex(0x1F2F5A), Belt = Color.Hex(0x111111),
            Shoes = Color.Hex(0xF4F4F4), Girth = 1.05f, Extras = Accessories.Headband, Accent = Color.Hex(0xE23B3B),
        },
        new()
        {
            Name = "Ivy", Skin = Color.Hex(0xFBE0CC), Hair = Color.Hex(0xC2461C), HairStyle = HairStyle.Long,
            Shirt = Color.Hex(0x1FA5A0), Sleeves = Sleeves.Short, Trousers = Color.Hex(0xEDE6D6), Belt = Color.Hex(0x7A4A2A),
            Shoes = Color.Hex(0x2A6A3A), Girth = 0.9f, Height = 0.95f, Extras = Accessories.Freckles, Eyes = Color.Hex(0x3C8A3C),
        },
        new()
        {
            Name = "Walt", Skin = Color.Hex(0xE8B894), Hair = Color.Hex(0xE6E6E6), HairStyle = HairStyle.Short,
            Shirt = Color.Hex(0xE97A2C), Sleeves = Sleeves.Long, Trousers = Color.Hex(0x5A4636), Belt = Color.Hex(0x222222),
            Shoes = Color.Hex(0x3A2A1E), Girth = 1.12f, Height = 0.97f, Extras = Accessories.Glasses | Accessories.Moustache | Accessories.Stripes,
            Accent = Color.Hex(0xFFF1D6),
        },
        new()
        {
            Name = "Nova", Skin = Color.Hex(0xA8754E), Hair = Color.Hex(0xE84FA0), HairStyle = HairStyle.Short,
            Shirt = Color.Hex(0x2D6BE0), Sleeves = Sleeves.Tank, Trousers = Color.Hex(0x16161A), Shorts = true, Belt = Color.Hex(0xE84FA0),
            Shoes = Color.Hex(0xE84FA0), Girth = 0.94f, Height = 1.01f, Extras = Accessories.Wristbands | Accessories.Earring,
            Accent = Color.Hex(0xE84FA0),
        },
    ];

    /// <summary>
    /// Keys must match what OpponentKey returns exactly, because the comparison is ordinal: "tav1"
    /// does not find "Tav1". A new arena needs an entry under its first three letters plus "1", and
    /// two arenas sharing those letters would share an opponent. Repeating a key in this form of
    /// initializer replaces the earlier entry without an error. Some colours are matched on purpose
    /// of effect: Kenji's Shoes equal his Skin, so he looks barefoot, and Vex's Hair equals his
    /// Shirt, to go with the Hood style. Change such pairs together.
    /// </summary>
    public static IReadOnlyDictionary<string, FighterLook> Opponents { get; } = new Dictionary<string, FighterLook>(StringComparer.Ordinal)
    {
        ["Tav1"] = new()
        {
            Name = "Brutus the Barkeep", Skin = Color.Hex(0xE0A07A), Hair = Color.Hex(0x2B1B12), HairStyle = HairStyle.BaldBeard,
            Shirt = Color.Hex(0xF2EEE2), Sleeves = Sleeves.Short, Trousers = Color.Hex(0x3A2C24), Belt = Color.Hex(0x1E140E),
            Shoes = Color.Hex(0x2A1A10), Girth = 1.4f, Height = 1.05f, Extras = Accessories.Apron | Accessories.Moustache,
            Accent = Color.Hex(0x7A4B2A),
        },
        ["Doj1"] = new()
        {
            Name = "Master Kenji", Skin = Color.Hex(0xE6C096), Hair = Color.Hex(0x8E8E8E), HairStyle = HairStyle.Topknot,
            Shirt = Color.Hex(0xF7F7F2), Sleeves = Sleeves.Long, Trousers = Color.Hex(0xF7F7F2), Belt = Color.Hex(0x151515),
            Shoes = Color.Hex(0xE6C096), Girth = 0.98f, Height = 0.97f, Extras = Accessories.Headband | Accessories.Moustache,
            Accent = Color.Hex(0xC8202A),
        },
        ["Bea1"] = new()
        {
            Name = "Sandy the Lifeguard", Skin = Color.Hex(0xC98A5A), Hair = Color.Hex(0xF6E27A), HairStyle = HairStyle.Long,
            Shirt = Color.Hex(0xE8262B), Sleeves = Sleeves.Tank, Trousers = Color.Hex(0xF5A623), Shorts = true, Belt = Color.Hex(0xF5A623),
            Shoes = Color.Hex(0x2AA7D8), Girth = 1.08f, Height = 1.05f, Extras = Accessories.Sunglasses | Accessories.Whistle,
            Accent = Color.Hex(0xFFFFFF),
        },
        ["Cir1"] = new()
        {
            Name = "Bonzo the Strongman", Skin = Color.Hex(0xF7E6DA), Hair = Color.Hex(0xE8342A), HairStyle = HairStyle.ClownPuffs,
            Shirt = Color.Hex(0xE8342A), Sleeves = Sleeves.Tank, Trousers = Color.Hex(0x2E5BD8), Belt = Color.Hex(0xF2C230),
            Shoes = Color.Hex(0xF2C230), Girth = 1.3f, Height = 1.02f,
            Extras = Accessories.ClownNose | Accessories.Moustache | Accessories.Stripes | Accessories.Wristbands,
            Accent = Color.Hex(0xFFFFFF),
        },
        ["Roo1"] = new()
        {
            Name = "Vex the Rooftop Brawler", Skin = Color.Hex(0x8A5A3A), Hair = Color.Hex(0x3A3F4A), HairStyle = HairStyle.Hood,
            Shirt = Color.Hex(0x3A3F4A), Sleeves = Sleeves.Long, Trousers = Color.Hex(0x2A3A5A), Belt = Color.Hex(0x111111),
            Shoes = Color.Hex(0xD8F23A), Girth = 1.05f, Height = 1.06f, Extras = Accessories.Earring,
            Accent = Color.Hex(0xD8F23A),
        },
    };

    /// <summary>The arena opponent's key: the theme's first three letters and "1".</summary>
    public static string OpponentKey(string arenaName) => arenaName[..3] + "1";
}
