/*
 * Checks the arithmetic of HealthManager for HP, Ki, the Ki ceiling currentTKi and the
 * transformation gauge. Vitals() gives a started component on an otherwise bare object, and the
 * tests then set its fields directly and call one operation.
 */
using KiClash.Engine;
using KiClash.Game.Fight;

namespace KiClash.Game.Tests.Fight;

public class VitalsTests
{
    /// <summary>
    /// maxKi is set before the component joins the world, and the step lets it start, so the
    /// opening values are in place on return.
    /// </summary>
    private static HealthManager Vitals(int maxKi = 100)
    {
        HealthManager hm = null!;
        var host = FightTestKit.Host(w => hm = (HealthManager)w.CreateObject("F").AddComponent(new HealthManager { maxKi = maxKi }));
        host.Step();
        return hm;
    }

    [Fact]
    public void Fresh_fighter_starts_with_full_hp_a_quarter_of_ki_and_a_ceiling_of_forty_percent()
    {
        var hm = Vitals();
        Assert.Equal((100, 100, 25, 40), (hm.currentHP, hm.maxHP, hm.currentKi, hm.currentTKi));
    }

    /// <summary>
    /// Spending and recovering move ki and ceiling together, as in 20/40 less 5 giving 15/35. A
    /// charge tick adds its full amount while ki is below the ceiling, and otherwise sets ki to the
    /// ceiling.
    /// </summary>
    [Theory]
    // ki, ceiling, op, amount → ki, ceiling
    [InlineData(25, 40, "consume", 30, 0, 10)]      // more than there is: ki 0, ceiling never below it
    [InlineData(25, 30, "consume", 40, 0, 0)]
    [InlineData(20, 40, "consume", 5, 15, 35)]
    [InlineData(90, 100, "recover", 20, 100, 100)]  // ceiling at max: ki only up to max
    [InlineData(30, 40, "recover", 20, 50, 60)]
    [InlineData(99, 100, "pu", 5, 104, 100)]        // one-tick overshoot of a charge tick
    [InlineData(104, 100, "pu", 5, 100, 100)]       // the next tick pulls it back to the ceiling
    [InlineData(40, 40, "pu", 5, 40, 40)]
    [InlineData(50, 60, "beam", 20, 30, 50)]        // the ceiling drops only by half a beam
    public void Ki_operations_keep_their_rules(int ki, int ceiling, string op, int amount, int expKi, int expCeiling)
    {
        var hm = Vitals();
        hm.currentKi = ki; hm.currentTKi = ceiling;
        switch (op)
        {
            case "consume": hm.ConsumKi(amount); break;
            case "recover": hm.RecorKi(amount); break;
            case "pu": hm.RecorKi_PU(amount); break;
            // The ceiling loses 20 * 0.5 = 10 and falls from 60 to 50, while ki pays the full 20.
            case "beam": hm.ConsumKiNTKi(amount, 0.5f); break;
        }
        Assert.Equal((expKi, expCeiling), (hm.currentKi, hm.currentTKi));
    }

    [Fact]
    public void Charge_tick_fills_the_transformation_gauge_without_a_cap()
    {
        var hm = Vitals();
        for (int i = 0; i < 40; i++) hm.RecorKi_PU(1);
        // A tick of 1 adds 5 / 1.5, about 3.33, so 40 ticks reach about 133.3, although ki itself
        // stops at its ceiling of 40.
        Assert.Equal(40 * 5f / 1.5f, hm.transformKi, 3);
    }

    [Fact]
    public void Transform_set_scales_hp_and_clamps_ki_to_the_new_ceiling()
    {
        var hm = Vitals();
        hm.maxHP = 120; hm.HPScale = 1.5f;
        hm.TransformSet(0.5f, 80, 70);
        // Max HP is 120 * 1.5 = 180 and current HP half of that; the requested 80 Ki is cut to the
        // ceiling of 70.
        Assert.Equal((180, 90, 70, 70, true), (hm.maxHP, hm.currentHP, hm.currentKi, hm.currentTKi, hm.isTransform));
    }

    [Fact]
    public void Hp_recovery_stops_at_the_maximum()
    {
        var hm = Vitals();
        hm.currentHP = 90;
        hm.RecorHp(25);
        Assert.Equal(100, hm.currentHP);
    }
}
