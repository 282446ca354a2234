/*
 * Checks the fighter roster as data: who is listed, how the fighters differ, how transformation
 * chains link up, what the shop cards show, and how seeds and typed names pick a fighter.
 * FighterRoster supplies the tunings, and the tests compare them with the looks and portraits of
 * the art kit and with the templates from FighterTemplates. No match is run, so a failure here
 * points to roster data or template building rather than to the fight itself.
 */
using KiClash.Game.Content.Fighters;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Progress;
using KiClash.Game.Skills;

namespace KiClash.Game.Tests.Roster;

public class RosterTests
{
    [Fact]
    public void Every_base_fighter_of_the_art_kit_is_on_the_list_once_and_the_bonus_fighter_only_joins_with_its_code()
    {
        var listed = FighterRoster.All;
        Assert.Equal(listed.Count, listed.Select(t => t.Id).Distinct().Count());
        // Both sides are sorted, so this compares membership only; order is checked further down
        // against the templates.
        Assert.Equal(FighterLooks.Selectable.Select(l => l.Id).Order(), listed.Select(t => t.LookId).Order());
        // only base forms on the list: the versus pre-choice draws among the first twelve
        Assert.All(listed, t => Assert.Equal(1, FighterLooks.Get(t.LookId).Form));
        Assert.True(listed.Count >= 12);

        Assert.True(FighterLooks.Get(FighterRoster.Bonus.LookId).IsBonus);
        Assert.DoesNotContain(FighterRoster.Bonus, listed);
        Assert.Equal(listed, FighterRoster.Listed(bonusJoined: false));
        // The bonus fighter comes last, so joining it does not shift the positions of the others.
        Assert.Equal([.. listed, FighterRoster.Bonus], FighterRoster.Listed(bonusJoined: true));

        // the template list follows the same order, each template named after its character
        Assert.Equal(listed.Select(t => t.Id), FighterTemplates.Roster.Select(g => g.Name));
        Assert.Equal(FighterRoster.Bonus.Id, FighterTemplates.Bonus.Name);
    }

    [Fact]
    public void Every_special_kind_is_carried_by_at_least_two_base_fighters()
    {
        // Going through the enum makes a newly added kind fail here until two base fighters carry
        // it.
        foreach (var kind in Enum.GetValues<SpecialSkill>())
            Assert.True(FighterRoster.All.Count(t => t.Special == kind) >= 2, $"{kind}: {string.Join(", ", FighterRoster.All.Where(t => t.Special == kind).Select(t => t.Id))}");
    }

    [Fact]
    public void No_two_base_fighters_play_alike()
    {
        // what a player feels: feet, reach, toughness, how the fireball flies, dash or teleport, the special, the beam
        static string Feel(FighterTuning t) =>
            $"{t.MoveSpeed}/{t.Reach}/{t.MaxHP * t.HPScale}/{t.PunchDamage}/{t.Fireball.Speed}/{t.Fireball.IsCurve}/{t.Fireball.IsMultiDmg}/{t.IsTele}/{t.Special}/{t.Beam.Height}/{t.Beam.Damage}";
        // Fighters with the same joined text form a group, and a group of two or more is reported
        // as 'A = B'. Health enters as MaxHP times HPScale, so 100 × 1.5 and 150 × 1 count as
        // alike. A difference outside the text, such as price, does not set two fighters apart.
        var feels = FighterRoster.All.GroupBy(Feel).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(t => t.Id)));
        Assert.Empty(feels);

        // the fireball kinds are all in use: straight, swooping, creeping, multi-hit, and the mortars of the volley
        Assert.Contains(FighterRoster.All, t => t.Fireball is { IsCurve: false, IsMultiDmg: false, Speed: >= 11f });
        Assert.Contains(FighterRoster.All, t => t.Fireball.IsCurve);
        Assert.Contains(FighterRoster.All, t => t.Fireball.Speed <= 7f);
        Assert.Contains(FighterRoster.All, t => t.Fireball.IsMultiDmg);
        Assert.Contains(FighterRoster.All, t => t.Special == SpecialSkill.isMultiFire);
        Assert.Contains(FighterRoster.All, t => t.IsTele);
        Assert.Contains(FighterRoster.All, t => !t.IsTele);
    }

    public static IEnumerable<object[]> Chains => FighterRoster.All.Where(t => t.CanTransform).Select(t => new object[] { t.Id });

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_chain_links_its_templates_and_each_form_is_stronger_than_the_one_before(string firstId)
    {
        var chain = new List<FighterTuning>();
        // NextForm holds an id, so each link is looked up in the roster. The walk relies on the
        // chain ending in a form whose NextForm is null.
        for (var t = FighterRoster.Find(firstId); t != null; t = t.NextForm == null ? null : FighterRoster.Find(t.NextForm))
            chain.Add(t);
        Assert.True(chain.Count >= 3, $"{firstId}: {chain.Count} forms");
        for (int i = 0; i < chain.Count; i++)
        {
            var template = FighterTemplates.Get(chain[i]);
            var hm = template.GetComponent<HealthManager>()!;
            var next = template.GetComponent<SkillManager>()!.nextTransform;
            // In a chain of three, the first two templates can transform and point to the next
            // one, while the third cannot and points to null. Assert.Same demands the very object
            // that FighterTemplates.Get returns, not an equal one.
            bool last = i == chain.Count - 1;
            Assert.Equal(!last, hm.canTransform);
            if (last) Assert.Null(next);
            else Assert.Same(FighterTemplates.Get(chain[i + 1]), next);
            // Form numbers start at 1, so index 0 must be form 1.
            Assert.Equal(FighterLooks.Get(chain[i].LookId).Form, i + 1);
            if (i == 0) continue;
            var (a, b) = (chain[i - 1], chain[i]);
            // All three values must rise strictly; a form that merely equals the one before in any
            // of them fails.
            Assert.True(b.PunchDamage > a.PunchDamage && b.MoveSpeed > a.MoveSpeed && b.Fireball.Damage > a.Fireball.Damage, $"{b.Id} is no stronger than {a.Id}");
        }
        // the forms, not the base fighter, carry the boost, the dodging instinct, ki absorption and the full-screen effects
        Assert.False(chain[0].IsInstinct || chain[0].IsKiAbsorb || chain[0].FullMapFx || chain[0].FusionFx || chain[0].Special == SpecialSkill.isPowerBoost);
        // One later form with one of these traits is enough; the others may have none.
        Assert.Contains(chain.Skip(1), t => t.IsInstinct || t.IsKiAbsorb || t.FullMapFx || t.FusionFx || t.Special == SpecialSkill.isPowerBoost);
    }

    [Fact]
    public void Each_template_carries_its_shop_card_with_the_art_kits_portraits()
    {
        foreach (var t in FighterRoster.WithForms)
        {
            var card = FighterTemplates.Get(t).GetComponent<UIElement>();
            Assert.NotNull(card);
            var art = FighterArtLibrary.Shared.Get(t.LookId);
            // Portraits are compared by reference, so the card must hold the shared library's own
            // images.
            Assert.Same(art.Avatar, card.avatar);
            Assert.Same(art.Preview, card.preview);
            Assert.Equal(t.Price, card.price);
            Assert.InRange(card.specialFxPoint, 0, 10);
            Assert.Equal(t.OpenAtStart, card.openAtStart);
        }

        var open = FighterRoster.All.Where(t => t.OpenAtStart).ToList();
        Assert.InRange(open.Count, 4, 5);
        Assert.All(FighterRoster.All, t => Assert.True(t.Price > 0, t.Id));
        // the fighters everyone has are the cheapest ones; the list climbs in price after them
        Assert.True(open.Max(t => t.Price) < FighterRoster.All.Where(t => !t.OpenAtStart).Min(t => t.Price));
        var locked = FighterRoster.All.Where(t => !t.OpenAtStart).Select(t => t.Price).ToList();
        // Sorting must change nothing: equal neighbouring prices pass, a drop fails.
        Assert.Equal(locked.Order(), locked);
    }

    [Fact]
    public void A_seed_picks_two_different_fighters_and_enough_seeds_reach_everyone()
    {
        // Both fighters of each pair are collected, and the final comparison works both ways: a
        // base fighter never drawn in 200 seeds fails it, and so does a drawn fighter from outside
        // the base list.
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 200; seed++)
        {
            var (p, e) = FighterRoster.PairForSeed(seed);
            Assert.NotSame(p, e);
            Assert.Equal((p, e), FighterRoster.PairForSeed(seed));
            seen.Add(p.Id);
            seen.Add(e.Id);
        }
        Assert.Equal(FighterRoster.All.Select(t => t.Id).Order(), seen.Order());
    }

    /// <summary>
    /// Surrounding spaces are ignored as well as case, but the name must be complete: 'Kait' finds
    /// nobody and gives null.
    /// </summary>
    [Theory]
    [InlineData("kaito", "Kaito")]
    [InlineData("  Mira Tempest ", "Mira Tempest")]
    [InlineData("HOBEN", "Hoben")]
    [InlineData("Kait", null)]
    public void Typed_names_find_their_fighter_ignoring_case(string typed, string? id) =>
        Assert.Equal(id, FighterRoster.FindByName(typed)?.Id);
}
