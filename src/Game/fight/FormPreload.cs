using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The pictures of the form each fighter turns into next, held by an inactive object of the stage ("Later
/// Forms") so a window reads them with the stage: at a transformation the new form and its portrait then show
/// in the very frame the old form goes, instead of a few frames later once read. Only the next form of each
/// side is held, not every later one: a change of form goes one way, to the form's next, and the gauge fills
/// visibly before it, so the form after the new one is read while the gauge fills again. At a change the side
/// that changed holds the form after its new one (nothing at its last form) and the world says its pictures
/// changed (<see cref="RenderRegistry.PicturesChanged"/>): a window then takes off the GPU the pages nothing
/// shows any more (the form just left, unless the other side shows it or turns into it), before it reads the
/// next form's pages.
/// <para>Each form is held by one of its frames, not by its atlas pages, so holding it works out nothing: a
/// window lays the form out on a worker when it warms that frame (and reads all its pages), a headless fight
/// never does. Every later form's frame and portrait are looked up when the fight starts and a copy of each
/// later form is made ready then (<see cref="World.Prewarm"/>), so a change allocates nothing: it points the
/// holder's two renderers of that side at other sprites.</para>
/// </summary>
public sealed class FormPreload : Component
{
    /// <summary>The stage's holder (the fight scene has one; null or destroyed outside a fight).</summary>
    public static FormPreload? instance;

    /// <summary>What one side may still become, in order, and the holder's two renderers for it.</summary>
    private sealed class Side(int index, GameObject[] forms, Sprite[] frames, Sprite[] avatars, SpriteRenderer frame, SpriteRenderer avatar)
    {
        public readonly int Index = index;

        /// <summary>Holds the form at <paramref name="k"/> of the chain, or nothing past its end.</summary>
        public void Hold(int k)
        {
            bool any = k >= 0 && k < forms.Length;
            frame.Sprite = any ? frames[k] : null;
            avatar.Sprite = any ? avatars[k] : null;
            Held = any ? forms[k] : null;
        }

        /// <summary>The side became <paramref name="form"/>: the form after it is held (nothing when it is the last, or not of this chain).</summary>
        public void Became(GameObject form) => Hold(Array.IndexOf(forms, form) is int k and >= 0 ? k + 1 : forms.Length);

        public GameObject? Held { get; private set; }
    }

    [NotCopied] private Side[] sides = [];

    /// <summary>
    /// Adds the inactive holder of the next form of each of these fighters (a frame and its portrait), and
    /// makes a copy of every later form ready. <paramref name="fighters"/> are the sides in order (player,
    /// enemy): the index a change names. Null when no fighter can transform.
    /// </summary>
    public static GameObject? Add(World world, params GameObject?[] fighters)
    {
        GameObject? holder = null;
        FormPreload? preload = null;
        var sides = new List<Side>(fighters.Length);
        var forms = new List<GameObject>();
        var frames = new List<Sprite>();
        var avatars = new List<Sprite>();
        for (int i = 0; i < fighters.Length; i++)
        {
            forms.Clear(); frames.Clear(); avatars.Clear();
            var next = fighters[i]?.GetComponent<SkillManager>()?.nextTransform;
            for (int guard = 0; next != null && guard < 8; guard++)
            {
                var tuning = FighterRoster.Find(next.Name);
                if (tuning == null) break;
                var art = FighterArtLibrary.Shared.Get(tuning.LookId);
                Prewarm(world, next);
                forms.Add(next);
                // a frame of the form, its layout not worked out: a window warming it lays the form out on a worker
                // and reads every page; a headless fight never reads it, so it lays nothing out
                frames.Add(art.Clip("Idle").Frames[0]);
                avatars.Add(art.Avatar);
                next = next.GetComponent<SkillManager>()?.nextTransform;
            }
            if (forms.Count == 0) continue;
            if (holder == null)
            {
                holder = world.CreateObject("Later Forms");
                holder.SetActive(false);
                preload = holder.AddComponent(new FormPreload());
            }
            string who = i == 0 ? "Player" : i == 1 ? "Enemy" : $"Side {i}";
            var side = new Side(i, forms.ToArray(), frames.ToArray(), avatars.ToArray(),
                Renderer(world, holder, $"{who} Next Form"), Renderer(world, holder, $"{who} Next Portrait"));
            side.Hold(0);
            sides.Add(side);
        }
        if (preload != null)
        {
            preload.sides = sides.ToArray();
            instance = preload;
        }
        return holder;
    }

    /// <summary>A retired copy of the form waits, with the effects it makes for itself, so the change copies nothing new.</summary>
    private static void Prewarm(World world, GameObject form)
    {
        world.PrewarmWithReferences(form, world.SpareCount(form) + 1);   // one more each: both sides may become the same form
        world.Prewarm(EffectTemplates.TransformFlash, 2);   // the flash at the change, one a side
        if (!CombatProps.instance.Exists()) return;
        var props = CombatProps.instance!;
        world.PrewarmReferences(props.GameObject, 2);   // the effects a fighter makes for itself
        if (props.objectPool != null) form.GetComponent<SkillManager>()?.CreatePools(props.objectPool, props);   // its skills' pools, before it comes
    }

    private static SpriteRenderer Renderer(World world, GameObject holder, string name)
        => world.CreateObject(name, holder.Transform).AddComponent(new SpriteRenderer());

    /// <summary>The form side <paramref name="side"/> holds ready (null: it is at its last form, or cannot transform).</summary>
    public GameObject? HeldFor(int side)
    {
        foreach (var s in sides) if (s.Index == side) return s.Held;
        return null;
    }

    /// <summary>Side <paramref name="side"/> became the form <paramref name="form"/> (a template): the form after it is held instead.</summary>
    public void Became(int side, GameObject form)
    {
        foreach (var s in sides) if (s.Index == side) s.Became(form);
    }

    /// <summary>
    /// After side <paramref name="side"/> changed into <paramref name="form"/>: moves what the stage holds on and
    /// says the world's pictures changed, so a window lets go of the form left and reads the one after.
    /// </summary>
    public static void FormChanged(World world, int side, GameObject form)
    {
        var p = instance;
        if (p.Exists() && p.World == world) p.Became(side, form);
        world.Render.PicturesChanged();
    }
}
