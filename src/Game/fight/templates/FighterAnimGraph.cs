using KiClash.Engine.Animation;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Skills;
using KiClash.Game.Services;

namespace KiClash.Game.Fight.Templates;

/// <summary>
/// The fighter animation state machine, shared by every character (each plays it with its own clips).
/// States carry the hooks that lock and free control, reset the attack point, play the charge loop and run
/// the intro; clips switch the attack point's collider on in the active frames and call the skill manager's
/// release operations.
/// </summary>
public static class FighterAnimGraph
{
    /// <summary>Playback speed of the four combo steps: the art's strike frames arrive fast enough to chain on quick presses.</summary>
    public const float AttackSpeed = 2.2f;
    /// <summary>The combo rush: how long it runs, and how often its blows land.</summary>
    public const float RushLength = 0.36f, RushHitEvery = 0.08f;
    /// <summary>Charge ticks per second while in "PowerUp".</summary>
    public const float ChargeTicksPerSecond = 8f;

    public const string AttackPointPath = "AttackPoint";
    public const string KnockDownBoxPath = "KnockDownBox";
    /// <summary>The rush / shield hit object, on while in "FWA".</summary>
    public const string SkillObjectPath = EffectTemplates.SkillObjectName;
    /// <summary>The charge aura child, on in the charge states only.</summary>
    public const string ChargeAuraPath = "ChargeAura";
    /// <summary>Passes of the multi-fire loop before the fighter stands again.</summary>
    public const float MultiFirePasses = 2f;

    private static readonly string[] Params =
    {
        "CanControl", "PowerUp", "Hurt", "KnockDown", "knockDownAlready", "Beam", "Skill3Off", "SelfDestroy",
        "isForwardShot", "isEnergyBall", "isShield", "isMultiFire", "isSelfDestroy", "Jump_Start", "Jumping_Off",
    };
    private static readonly string[] Triggers = { "Ready", "Attack 1-1", "Attack 1-2", "Attack 1-3", "Attack 1-4", "Combo", "Dash", "Tele", "Fire", "EndBeam", "Skill3", "Victory" };

    private static readonly Dictionary<string, AnimatorController> perCharacter = new(StringComparer.Ordinal);
    private static AnimatorController? shared;
    private static readonly object gate = new();

    /// <summary>The controller of one character: the shared graph with that character's clips.</summary>
    public static AnimatorController For(FighterTuning t)
    {
        lock (gate)
        {
            if (perCharacter.TryGetValue(t.Id, out var c)) return c;
            var art = FighterArtLibrary.Shared.Get(t.LookId);
            if (shared == null)
            {
                shared = Build(art, t);
                perCharacter[t.Id] = shared;
                return shared;
            }
            c = shared.Specialize("Fighter/" + t.Id);
            foreach (var state in shared.BaseLayer.States)
                c.SetStateClip(state.Name, ClipFor(state.Name, art, t));
            perCharacter[t.Id] = c;
            return c;
        }
    }

    private static PoseClip? Art(FighterArt art, string state) => art.Clips.TryGetValue(state, out var c) ? c : null;

    /// <summary>The clip of a state for one character: its frames plus the state's collider keys and events.</summary>
    public static AnimationClip? ClipFor(string state, FighterArt art, FighterTuning? tuning = null)
    {
        // a shield character stands behind its shield where a rusher flies
        bool shieldPose = tuning != null && tuning.Special == SpecialSkill.isShield;
        string source = state switch { "Start" => "Idle", "FWA" when shieldPose => "Shield", _ => state };
        var pose = Art(art, source) ?? Art(art, "Idle");
        if (pose == null) return null;
        float length = state == "Combo" ? RushLength : pose.Length;
        var clip = new AnimationClip($"{art.Look.Id}/{state}", length).Frames(pose.FramesPerSecond, pose.Frames);
        float key = pose.KeyTime, frame = 1f / pose.FramesPerSecond;
        switch (state)
        {
            case "Attack 1-1":
            case "Attack 1-2":
            case "Attack 1-3":
                clip.SetCollider(AttackPointPath, 0f, false).SetCollider(AttackPointPath, key, true).SetCollider(AttackPointPath, key + 2 * frame, false);
                break;
            case "Attack 1-4":
                // a double blow: the swing is reset and the collider is off for a whole art frame between the
                // blows (longer than a game frame even at this state's speed), so the second blow is a new contact
                clip.SetCollider(AttackPointPath, 0f, false).SetCollider(AttackPointPath, key, true)
                    .SetCollider(AttackPointPath, key + frame * 0.4f, false)
                    .Event(key + frame * 0.4f, "ResetATP")
                    .SetCollider(AttackPointPath, key + frame * 1.4f, true)
                    .SetCollider(AttackPointPath, key + frame * 2.3f, false)
                    .Event(length - 0.001f, "Combo");
                break;
            case "Combo":
                clip.SetCollider(AttackPointPath, 0f, false).SetCollider(KnockDownBoxPath, 0f, false);
                for (float t = 0.04f; t < RushLength - RushHitEvery; t += RushHitEvery)
                {
                    clip.Event(t - 0.005f, "ResetATP");
                    clip.SetCollider(AttackPointPath, t, true).SetCollider(AttackPointPath, t + RushHitEvery * 0.6f, false);
                }
                clip.SetCollider(KnockDownBoxPath, RushLength - 0.1f, true).SetCollider(KnockDownBoxPath, RushLength - 0.02f, false);
                break;
            case "Fireball":
                clip.Event(key, "Release_Fireball");
                break;
            case "PowerUp":
                for (float at = 0f; at < length; at += 1f / ChargeTicksPerSecond) clip.Event(at + 0.001f, "Ki_PowerUp");
                break;
            case "Forward_Shot":
                clip.Event(frame, "MoveForward_Shot_Movement").Event(key, "Release_Skill_MoveForward_Shot");
                break;
            case "EnergyOrb":
                clip.Event(key, "Release_Skill_EnergyBall").Event(key + 2 * frame, "Release_EnergyBall_Extra");
                // the ball's release lights up the whole arena
                if (tuning != null && tuning.FullMapFx) clip.Event(key, "FullMapFxOn");
                break;
            case "Ready":
                // a fused form's entrance fills the arena with its glow
                if (tuning != null && tuning.FusionFx) clip.Event(key, "FusionFxOn");
                break;
            case "MultiFire":
                // a volley at the key of every pass, and now and then one more
                clip.Event(key, "Release_Skill_EnergyBall").Event(key + 3 * frame, "Release_Skill_EnergyBall_WithRate30");
                break;
            case "Self Destroy":
                clip.Event(key, "Release_Skill_SelfDestroyBall");
                break;
            case "FWA":
                clip.SetActive(SkillObjectPath, 0f, true);
                break;
        }
        // the tall charge aura burns while charging and nowhere else
        clip.SetActive(ChargeAuraPath, 0f, state is "PowerUp" or "PowerUpReady");
        // every state a rush or shield can give way to puts its hit object away
        if (state is "Idle" or "Hurt" or "Hurt 2" or "Hurt 3" or "KnockDown") clip.SetActive(SkillObjectPath, 0f, false);
        return clip;
    }

    private static AnimatorController Build(FighterArt art, FighterTuning t)
    {
        var c = new AnimatorController("Fighter");
        foreach (var p in Params) c.AddBool(p);
        foreach (var p in Triggers) c.AddTrigger(p);
        c.AddInt("RandomNum");
        c.AddFloat("moveSpeed");
        c.AddFloat("yVelo");

        AnimatorState S(string name, bool loop = false, float speed = 1f) => c.AddState(name, ClipFor(name, art, t), loop, speed);

        var start = S("Start", loop: true);
        var idle = S("Idle", loop: true);
        var ready = S("Ready");
        var move = S("Move", loop: true);
        var jump = S("Jump");
        var fall = S("Fall", loop: true);
        var land = S("Land");
        var puReady = S("PowerUpReady");
        var powerUp = S("PowerUp", loop: true);
        var atk = new AnimatorState[4];
        for (int i = 0; i < 4; i++) atk[i] = S($"Attack 1-{i + 1}", speed: AttackSpeed);
        var combo = S("Combo");
        var dash = S("Dash");
        var tele = S("Tele");
        var fireball = S("Fireball", speed: 1.3f);
        var beamReady = S("Beam_Ready", loop: true);
        var beam = S("Beam", loop: true);
        var forwardShot = S("Forward_Shot");
        var energyOrb = S("EnergyOrb");
        var fwaReady = S("FWA_Ready");
        var fwa = S("FWA", loop: true);
        var multiFire = S("MultiFire");
        var selfDestroy = S("Self Destroy");
        var hurt = new[] { S("Hurt"), S("Hurt 2"), S("Hurt 3") };
        var knockDown = S("KnockDown");
        var lie = S("Lie", loop: true);
        var victory = S("Victory");
        c.BaseLayer.DefaultState = start;

        // intro: the frozen start pose, then the intro once "Ready" fires; its exit counts towards the match start
        start.AddTransition(ready).OnTrigger("Ready");
        ready.AddHook(new Ready());
        ready.AddTransition(idle).WithExitTime(1f);

        // knock-out wins over everything, once: the fall plays, then the fighter stays down. Both states lock
        // control on entering, so a swing or hurt that the knock-out cuts short cannot free it on its way out.
        c.AddAnyStateTransition(knockDown).WhenTrue("KnockDown").WhenFalse("knockDownAlready");
        knockDown.AddHook(new KnockDownScript());
        knockDown.AddHook(new SetXVelZero());
        knockDown.AddHook(new ControlWithAnimator());
        knockDown.AddTransition(lie).WhenTrue("knockDownAlready").WithExitTime(1f);
        // the winner's pose in the end shot: it plays once and is held
        c.AddAnyStateTransition(victory).OnTrigger("Victory").WhenFalse("KnockDown");
        lie.AddHook(new ControlWithAnimator());
        // hurt poses by "RandomNum"; a hurt that cuts a swing short keeps control locked until it ends
        for (int i = 0; i < 3; i++)
        {
            c.AddAnyStateTransition(hurt[i]).WhenTrue("Hurt").WhenFalse("KnockDown").When(AnimatorCondition.IntEquals("RandomNum", i));
            hurt[i].AddTransition(idle).WhenFalse("Hurt");
            hurt[i].AddHook(new SetKnockDownOffWhenExit());
            hurt[i].AddHook(new ControlWithAnimator());
        }

        // walking and jumping
        idle.AddTransition(move).When(AnimatorCondition.Greater("moveSpeed", 0.1f));
        move.AddTransition(idle).When(AnimatorCondition.Less("moveSpeed", 0.1f));
        c.AddAnyStateTransition(jump).WhenTrue("Jump_Start").WhenFalse("KnockDown");
        jump.AddHook(new Jump());
        jump.AddTransition(fall).When(AnimatorCondition.Less("yVelo", 0f));
        fall.AddHook(new JumpingOff());
        fall.AddTransition(land).When(AnimatorCondition.Greater("yVelo", -0.05f));
        land.AddTransition(idle).WithExitTime(1f);

        // charging
        idle.AddTransition(puReady).WhenTrue("PowerUp");
        move.AddTransition(puReady).WhenTrue("PowerUp");
        puReady.AddTransition(idle).WhenFalse("PowerUp");
        puReady.AddTransition(powerUp).WithExitTime(1f);
        puReady.AddHook(new PlayAudioWhenEnter { sfxToPlay = Sfx.ChargeLoopA, dontStopWhenExit = true });
        powerUp.AddHook(new PowerUpExit());
        powerUp.AddHook(new PlayAudioWhenEnter { sfxToPlay = Sfx.ChargeLoopA });
        powerUp.AddTransition(idle).WhenFalse("PowerUp");

        // the four combo steps: each locks control, resets the swing on entry and switches the hit box off on leaving
        for (int i = 0; i < 4; i++)
        {
            var s = atk[i];
            c.AddAnyStateTransition(s).OnTrigger($"Attack 1-{i + 1}").WhenFalse("KnockDown");
            s.AddHook(new ControlWithAnimator());
            s.AddHook(new ResetAttackPoint { whenEnter = true, whenExit = true });
            s.AddTransition(idle).WithExitTime(1f);
        }
        c.AddAnyStateTransition(combo).OnTrigger("Combo").WhenFalse("KnockDown");
        combo.AddHook(new ControlWithAnimator());
        combo.AddHook(new ResetAttackPoint { whenEnter = true, whenExit = true });
        combo.AddHook(new SetKnockDownOffWhenExit());
        combo.AddTransition(idle).WithExitTime(1f);

        // movement skills
        c.AddAnyStateTransition(dash).OnTrigger("Dash").WhenFalse("KnockDown");
        dash.AddTransition(idle).WithExitTime(1f);
        c.AddAnyStateTransition(tele).OnTrigger("Tele").WhenFalse("KnockDown");
        tele.AddTransition(idle).WithExitTime(1f);

        // fireball throw (released by the clip's event) and the beam
        c.AddAnyStateTransition(fireball).OnTrigger("Fire").WhenFalse("KnockDown");
        fireball.AddHook(new ControlWithAnimator());
        fireball.AddTransition(idle).WithExitTime(1f);
        c.AddAnyStateTransition(beamReady).WhenTrue("Beam").WhenFalse("KnockDown");
        beamReady.AddHook(new ResetBeamTriggerWhenEnter());
        beamReady.AddHook(new PlayAudioWhenEnter { sfxToPlay = Sfx.BeamCharge, dontStopWhenExit = true });
        // two loops of the wind-up (two thirds of a second): long enough to read, and a fighter already
        // rushing in can punch the beam away before it leaves the hands
        beamReady.AddTransition(beam).WithExitTime(2f);
        beam.AddHook(new SetBeamFalseWhenEnter());
        beam.AddHook(new ReleaseBeamWhenEnter());
        beam.AddHook(new PlayAudioWhenEnter { sfxToPlay = Sfx.BeamLoop, dontStopWhenExit = true });
        beam.AddTransition(idle).OnTrigger("EndBeam");

        // special skills, branch by the fighter's skill
        c.AddAnyStateTransition(forwardShot).OnTrigger("Skill3").WhenTrue("isForwardShot").WhenFalse("KnockDown");
        forwardShot.AddHook(new FWShot { isFreezeBody = false });
        forwardShot.AddHook(new ControlWithAnimator());
        forwardShot.AddTransition(idle).WithExitTime(1f);
        c.AddAnyStateTransition(energyOrb).OnTrigger("Skill3").WhenTrue("isEnergyBall").WhenFalse("KnockDown");
        energyOrb.AddHook(new ControlWithAnimator());
        energyOrb.AddTransition(idle).WithExitTime(1f);
        c.AddAnyStateTransition(multiFire).OnTrigger("Skill3").WhenTrue("isMultiFire").WhenFalse("KnockDown");
        multiFire.AddHook(new ControlWithAnimator());
        multiFire.AddTransition(idle).WhenTrue("Skill3Off");
        multiFire.AddTransition(idle).WithExitTime(MultiFirePasses);
        // the sphere's burst clears "SelfDestroy"; the fighter holds still and out of control until then
        c.AddAnyStateTransition(selfDestroy).OnTrigger("Skill3").WhenTrue("isSelfDestroy").WhenFalse("KnockDown");
        selfDestroy.AddHook(new FreezeBody());
        selfDestroy.AddHook(new ControlWithAnimator());
        selfDestroy.AddTransition(idle).WhenFalse("SelfDestroy");
        // rush and shield share their states: the wind-up, then "FWA", whose hook tells the two apart and whose
        // clip switches the hit object on; it ends when the skill's time runs out or on a strong contact
        c.AddAnyStateTransition(fwaReady).OnTrigger("Skill3").WhenTrue("isShield").WhenFalse("KnockDown");
        fwaReady.AddHook(new ControlWithAnimator());
        fwaReady.AddTransition(fwa).WithExitTime(1f);
        fwa.AddHook(new SkillShieldState());
        fwa.AddHook(new DisableIfActive());
        fwa.AddTransition(idle).WhenTrue("Skill3Off");
        return c;
    }
}
