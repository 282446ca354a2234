/*
 * Finds by reflection the game's component types with a public static instance field, fills those
 * fields with components of one world, and checks when FightStatics.ResetFor clears them. A reset
 * for the owning world must leave them alone; a reset for another world must null them.
 */
using System.Reflection;
using KiClash.Engine;
using KiClash.Game.Fight;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;

namespace KiClash.Game.Tests.Fight;

public class SingletonResetTests
{
    /// <summary>Every class of the game that keeps its live component in a static <c>instance</c>.</summary>
    private static List<FieldInfo> Singletons() => typeof(StartFight).Assembly.GetTypes()
        .Select(t => t.GetField("instance", BindingFlags.Public | BindingFlags.Static))
        .Where(f => f != null && typeof(Component).IsAssignableFrom(f.FieldType))
        .Select(f => f!)
        .ToList();

    [Fact]
    public void A_new_world_forgets_every_singleton_of_an_old_one_and_its_own_world_keeps_them()
    {
        var fields = Singletons();
        var types = fields.Select(f => f.DeclaringType).ToList();
        // Known members guard the search itself, since Assert.All passes on an empty list.
        Assert.Contains(typeof(StartFight), types);
        Assert.Contains(typeof(Menu), types);
        Assert.Contains(typeof(GetData), types);

        var old = new World(new WorldOptions { Paths = GamePaths.Temporary() });
        var holder = old.CreateObject("Holder");
        holder.SetActive(false);   // parked: the components are never started
        try
        {
            // Activator needs a public parameterless constructor, so a singleton component without
            // one would fail here.
            foreach (var f in fields)
                f.SetValue(null, holder.AddComponent((Component)Activator.CreateInstance(f.FieldType)!));

            FightStatics.ResetFor(old);
            Assert.All(fields, f => Assert.NotNull(f.GetValue(null)));

            FightStatics.ResetFor(new World(new WorldOptions { Paths = GamePaths.Temporary() }));
            Assert.All(fields, f => Assert.True(f.GetValue(null) == null, $"{f.DeclaringType!.Name}.instance outlives its world"));
        }
        finally
        {
            // Static fields outlive the test, so they are emptied even after a failed assertion,
            // to keep parked components away from other tests.
            foreach (var f in fields) f.SetValue(null, null);
        }
    }
}
