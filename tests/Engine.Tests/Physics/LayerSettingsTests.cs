/*
 * Checks that the layer table decides which overlapping boxes report contacts, by default and
 * after changes at run time. Each test places boxes in a PhysicsScene, steps it and reads its log,
 * where "A+B" marks a contact that began and "A-B" one that ended.
 */
using System.Numerics;
using KiClash.Engine.Physics;

namespace KiClash.Engine.Tests.Physics;

public class LayerSettingsTests
{
    [Theory]
    [InlineData("Player_Attack", "Enemy", true)]
    [InlineData("Player_Attack", "Enemy_Attack", true)]
    [InlineData("Enemy_Attack", "Player", true)]
    [InlineData("Enemy_Attack", "Player_Attack", true)]
    [InlineData("Player_Attack", "Player", false)]
    [InlineData("Enemy_Attack", "Enemy", false)]
    [InlineData("Player_Attack", "Player_Attack", false)]
    [InlineData("Player", "Enemy", false)]
    [InlineData("Default", "Player", true)]
    [InlineData("Default", "Enemy_Attack", true)]
    [InlineData("Player_Attack", "Default", true)]
    public void Default_settings_decide_which_attack_objects_reach_which_bodies(string attackLayer, string bodyLayer, bool touches)
    {
        var s = new PhysicsScene();
        s.Box("Body", Vector2.Zero, new Vector2(1, 2), bodyLayer, Body.Dynamic);
        // The boxes overlap from the start, so only their layers decide whether an entry appears.
        s.Box("Hit", new Vector2(0.3f, 0), new Vector2(0.5f, 0.5f), attackLayer, Body.Kinematic, trigger: true);
        s.Step();
        Assert.Equal(touches, s.Log.Contains("Body+Hit"));
        Assert.Equal(touches, s.World.Physics.LayerCollisions.Touches(bodyLayer, attackLayer));   // symmetric
    }

    [Fact]
    public void Changing_the_settings_ends_open_contacts_and_lets_new_pairs_touch()
    {
        var s = new PhysicsScene();
        s.Box("Body", Vector2.Zero, new Vector2(1, 2), "Enemy", Body.Dynamic);
        s.Box("Own", new Vector2(0.3f, 0), new Vector2(0.5f, 0.5f), "Enemy_Attack", trigger: true);
        s.Box("Foe", new Vector2(-0.3f, 0), new Vector2(0.5f, 0.5f), "Player_Attack", trigger: true);
        s.Step();
        // Own overlaps Body as well but stays out of the log, since Enemy_Attack does not reach
        // Enemy by default.
        Assert.Equal(new[] { "Body+Foe", "Foe+Body" }, s.TakeLog());

        s.World.Physics.LayerCollisions.Set("Enemy", "Player_Attack", false);
        s.World.Physics.LayerCollisions.Set("Enemy", "Enemy_Attack", true);
        s.Step();
        // Ended contacts are logged before new ones, and the entries taken earlier do not come
        // back.
        Assert.Equal(new[] { "Body-Foe", "Foe-Body", "Body+Own", "Own+Body" }, s.TakeLog());

        // At a knock-out both fighters move to "Default", which touches every attack layer.
        s.World.Physics.LayerCollisions.ResetToDefaults();
        // The layer changes before the next step, so Own's open contact carries on, as Default
        // touches Enemy_Attack, and logs nothing. Left on Enemy, Body would lose that contact
        // under the defaults.
        s.World.Find("Body")!.LayerName = "Default";
        s.Step();
        Assert.Equal(new[] { "Body+Foe", "Foe+Body" }, s.TakeLog());
    }
}
