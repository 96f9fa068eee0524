/*
 * Checks which layers may touch, from the settings file through to the contacts that a running
 * world reports. Some tests read or parse PhysicsSettings without a world; the others start a
 * PhysicsFixture, with default or loaded settings, and go through the static Physics and LayerMask
 * calls. Those static calls act on the settings of the current fixture, so the fixture has to be
 * created first.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class LayerTests
{
    /// <summary>
    /// Points at the settings file in the content folder beside the test binaries, so the matrix
    /// tests depend on the real content and fail when it changes.
    /// </summary>
    private static string ContentFile => Path.Combine(AppContext.BaseDirectory, "content", PhysicsSettings.ContentPath);

    [Theory]
    [InlineData("Ragdoll", "Enemy", false)]
    [InlineData("Ragdoll", "Player", false)]
    [InlineData("Ragdoll", "Ground", true)]
    [InlineData("Ragdoll", "Default", true)]
    [InlineData("Enemy", "Player", false)]
    [InlineData("Enemy", "PlayerProjectile", true)]
    [InlineData("Enemy", "Enemy", false)]
    [InlineData("Gem", "Player", true)]
    [InlineData("Gem", "Enemy", false)]
    [InlineData("TriggerZone", "Item", true)]
    [InlineData("EnemyProjectile", "Obstacle", true)]
    [InlineData("EnemyProjectile", "Enemy", false)]
    public void The_content_matrix(string a, string b, bool collide)
    {
        var s = PhysicsSettings.Load(ContentFile);
        // Pins the numbers as well as the names, since a test further down sets layer 11 directly.
        Assert.Equal(11, s.NameToLayer("Enemy"));
        Assert.Equal(12, s.NameToLayer("Ragdoll"));
        Assert.Equal(collide, s.GetCollision(s.NameToLayer(a), s.NameToLayer(b)));
        // Asks again with the layers swapped: the matrix has to be symmetric, as a pair has no
        // first or second side.
        Assert.Equal(collide, s.GetCollision(s.NameToLayer(b), s.NameToLayer(a)));
    }

    [Theory]
    [InlineData("{ \"layers\": { \"0\": \"Default\" }, \"colour\": 1 }", "unknown field 'colour'")]
    [InlineData("{ \"layers\": { \"32\": \"Far\" } }", "'32' is not a layer number")]
    [InlineData("{ \"layers\": { \"3\": \"A\", \"4\": \"A\" } }", "name 'A' is used twice")]
    [InlineData("{ \"ignore\": [[\"Default\", \"Nope\"]] }", "unknown layer 'Nope'")]
    [InlineData("{ \"ignore\": [[\"Default\"]] }", "pair of layer names")]
    [InlineData("{ \"gravity\": [0, -9] }", "expected [x, y, z]")]
    [InlineData("{ nope", "not valid JSON")]
    public void Faulty_settings_name_the_file_and_the_field(string json, string message)
    {
        // The JSON is passed as text and the path serves as the label that the message must start
        // with, so a bad setting can be traced to its file.
        var e = Assert.Throws<InvalidDataException>(() => PhysicsSettings.Parse(json, "settings/physics.json"));
        Assert.StartsWith("settings/physics.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    // Layers 1 and 2 stop colliding; 1 and 3 still do. The mover on layer 1 crosses triggers on 2 and 3.
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(1, true)]
    public void Contacts_follow_the_matrix_set_from_code(int zoneLayer, bool reported)
    {
        using var f = new PhysicsFixture();
        // Has to come after the fixture, whose constructor installs new settings in the world;
        // those are the ones changed here.
        Engine.Physics.Physics.IgnoreLayerCollision(1, 2);
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true, layer: zoneLayer);
        var log = zone.AddComponent<ContactLog>();
        var mover = f.Sphere("Mover", Vector3.Zero, 0.5f, layer: 1);
        PhysicsFixture.Kinematic(mover);
        f.Steps(2);
        Assert.Equal(reported, log.Events.Count > 0);
        // The pair was ignored as (1, 2) and is asked for as (2, 1), so one call must set both
        // directions.
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(2, 1));
    }

    [Fact]
    public void Moving_a_body_to_a_layer_that_does_not_collide_ends_its_contact()
    {
        using var f = new PhysicsFixture(PhysicsSettings.Load(ContentFile));
        var ground = f.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true, layer: 13);
        var log = ground.AddComponent<ContactLog>();
        var player = f.Sphere("Player", Vector3.Zero, 0.5f, layer: 6);
        PhysicsFixture.Kinematic(player);
        f.Steps(1);
        // The shapes still overlap at step 2. Only the layer changes, from 6 to 11, so the exit
        // comes from the matrix alone.
        player.Layer = 11;
        f.Steps(1);
        Assert.Equal(["1 enter Player", "2 exit Player"], log.Events);
    }

    [Fact]
    public void Layer_masks_name_layers_of_the_current_settings()
    {
        using var f = new PhysicsFixture(PhysicsSettings.Load(ContentFile));
        // The mask has one bit per layer number: bits 11 and 6 give 2048 + 64 = 2112.
        Assert.Equal((1 << 11) | (1 << 6), LayerMask.GetMask("Enemy", "Player"));
        Assert.Equal("Ragdoll", LayerMask.LayerToName(12));
        // An unknown name gives -1 here but throws in GetMask. A caller who builds a mask by hand
        // has to check for it, since 1 << -1 sets bit 31 in C#.
        Assert.Equal(-1, LayerMask.NameToLayer("Nothing"));
        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Nothing"));
    }
}
