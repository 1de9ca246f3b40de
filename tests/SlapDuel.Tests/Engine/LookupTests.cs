/*
 * Checks that finding objects by name or tag keeps up as they are renamed, retagged, hidden and
 * destroyed. A single world runs through the whole sequence, so each assertion depends on the
 * changes above it. When several objects match, the one created first wins, whatever the order in
 * which they got the name or tag.
 */
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Engine;

public sealed class LookupTests
{
    [Fact]
    public void Name_and_tag_look_ups_follow_renames_retags_hiding_and_destroys_in_creation_order()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var older = world.Create("Older");
        var newer = world.Create("Fighter");
        newer.Tag = "Player";
        Assert.Same(newer, world.FindByName("Fighter"));
        // Renamed later, the older object is still first by creation.
        older.Name = "Fighter";
        older.Tag = "Player";
        Assert.Same(older, world.FindByName("Fighter"));
        Assert.Null(world.FindByName("Older"));
        Assert.Equal([older, newer], world.FindAllByTag("Player"));

        // Hidden objects drop out of both look-ups, so the younger match takes over until the
        // older one is shown again.
        older.SetActive(false);
        Assert.Same(newer, world.FindByName("Fighter"));
        Assert.Same(newer, world.FindByTag("Player"));
        older.SetActive(true);

        newer.Tag = "Enemy";
        Assert.Equal([older], world.FindAllByTag("Player"));
        Assert.Same(newer, world.FindByTag("Enemy"));

        world.Destroy(older);
        world.Tick(0.016f);
        Assert.Same(newer, world.FindByName("Fighter"));
        Assert.Empty(world.FindAllByTag("Player"));
        // The child shares its parent's name, so finding nothing afterwards proves that destroying
        // the parent removed both.
        var child = world.Create("Fighter", newer);
        world.Destroy(newer);
        world.Tick(0.016f);
        Assert.Null(world.FindByName("Fighter"));
        Assert.True(child.Destroyed);
        Assert.Same(world.Create("Fighter"), world.FindByName("Fighter"));
    }
}
