using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The pictures of the forms a fighter can still transform into, held by an inactive object of the stage
/// so a window paints them with the stage: at a transformation the new form and its portrait then show in the
/// very frame the old form goes, instead of a few frames later once painted. Each form is held by one of its
/// frames, not by its atlas pages, so holding it works out nothing: a window lays the form out on a worker
/// when it warms that frame (and paints all its pages), a headless fight never does. A copy of each later
/// form is made ready too (<see cref="World.Prewarm"/>), so the change itself allocates no new fighter.
/// </summary>
public static class FormPreload
{
    /// <summary>Adds an inactive holder of a frame and the portrait of every later form of these fighters.</summary>
    public static GameObject? Add(World world, params GameObject?[] fighters)
    {
        GameObject? holder = null;
        foreach (var f in fighters)
        {
            var next = f?.GetComponent<SkillManager>()?.nextTransform;
            for (int guard = 0; next != null && guard < 8; guard++)
            {
                var tuning = FighterRoster.Find(next.Name);
                if (tuning == null) break;
                var art = FighterArtLibrary.Shared.Get(tuning.LookId);
                if (holder == null)
                {
                    holder = world.CreateObject("Later Forms");
                    holder.SetActive(false);
                }
                world.PrewarmWithReferences(next, world.SpareCount(next) + 1);   // one more each: both sides may become the same form
                world.Prewarm(EffectTemplates.TransformFlash, 2);   // the flash at the change, one a side
                if (CombatProps.instance.Exists())
                {
                    var props = CombatProps.instance!;
                    world.PrewarmReferences(props.GameObject, 2);   // the effects a fighter makes for itself
                    if (props.objectPool != null) next.GetComponent<SkillManager>()?.CreatePools(props.objectPool, props);   // its skills' pools, before it comes
                }   // a retired copy of the form waits, so the change copies nothing new
                // a frame of the form, its layout not worked out: a window warming it lays the form out on a worker
                // and paints every page; a headless fight never reads it, so it lays nothing out
                Hold(world, holder, art.Clip("Idle").Frames[0]);
                Hold(world, holder, art.Avatar);
                next = next.GetComponent<SkillManager>()?.nextTransform;
            }
        }
        return holder;
    }

    private static void Hold(World world, GameObject holder, Sprite sprite)
    {
        var go = world.CreateObject(sprite.Name, holder.Transform);
        go.AddComponent(new SpriteRenderer { Sprite = sprite });
    }
}
