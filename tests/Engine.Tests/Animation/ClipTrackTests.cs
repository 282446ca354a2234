using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;

namespace KiClash.Engine.Tests.Animation;

public class ClipTrackTests
{
    /// <summary>Receives the events of a clip; a second one on the same object hears them too.</summary>
    private sealed class EventLog : Component
    {
        public readonly List<string> Calls = new();
        public string Prefix = "";
        public void Mark(int at) => Calls.Add($"{Prefix}{at}");
        public void Sfx(float volume) => Calls.Add($"{Prefix}sfx {volume}");
        public void Say(string line) => Calls.Add($"{Prefix}say {line}");
        public void Done() => Calls.Add($"{Prefix}done");
    }

    private static (AnimScene s, EventLog log, EventLog other) Looping(float length = 1f)
    {
        var clip = new AnimationClip("aura", length)
            .Event(0.5f, "Mark", 50)
            .Event(0f, "Mark", 0)
            .Event(0.25f, "Mark", 25);
        var c = new AnimatorController("loop");
        c.AddState("Loop", clip, loop: true);
        var s = new AnimScene();
        var a = s.Animated(c);
        var log = a.GameObject.AddComponent(new EventLog());
        var other = a.GameObject.AddComponent(new EventLog { Prefix = "b" });
        return (s, log, other);
    }

    [Theory]
    [InlineData(0.125f, 20)]   // 2.5 s in short frames
    [InlineData(2.5f, 1)]      // the same 2.5 s in one long frame
    [InlineData(0.625f, 4)]    // frames longer than the gaps between events
    public void Events_fire_once_per_pass_in_time_order_however_the_time_is_cut(float dt, int frames)
    {
        var (s, log, other) = Looping();
        for (int i = 0; i < frames; i++) s.Frame(dt);
        var expected = new[] { "0", "25", "50", "0", "25", "50", "0", "25", "50" };
        Assert.Equal(expected, log.Calls);
        Assert.Equal(expected.Select(e => "b" + e), other.Calls);   // every component with the method
    }

    [Fact]
    public void A_holding_clip_fires_its_events_once_and_passes_their_arguments()
    {
        var clip = new AnimationClip("release", 0.5f)
            .Event(0.5f, "Done")
            .Event(0.125f, "Sfx", 0.75f)
            .Event(0.25f, "Say", "go");
        var c = new AnimatorController("once");
        c.AddState("Release", clip);
        var s = new AnimScene();
        var a = s.Animated(c);
        var log = a.GameObject.AddComponent(new EventLog());
        s.Frames(40);
        Assert.Equal(new[] { "sfx 0.75", "say go", "done" }, log.Calls);
    }

    private static readonly Sprite Frame0 = AnimScene.Sprite("swing-0"), Frame1 = AnimScene.Sprite("swing-1"), Frame2 = AnimScene.Sprite("swing-2");

    /// <summary>
    /// A punch of 0.5 s that shows its active frames from 0.125 to 0.375: the attack point's collider, an
    /// effect child, or the sprite on the fighter. Keys act when the clip passes them; whatever the game
    /// changes in between holds until the next key (a hit box that switched itself off after a hit stays
    /// off for the rest of the swing).
    /// </summary>
    [Theory]
    [InlineData(TrackKind.Collider)]
    [InlineData(TrackKind.Active)]
    [InlineData(TrackKind.Sprite)]
    public void Discrete_tracks_switch_at_their_keys_and_leave_the_game_alone_in_between(TrackKind kind)
    {
        var swing = new AnimationClip("swing", 0.5f);
        switch (kind)
        {
            case TrackKind.Collider: swing.SetCollider("AttackPoint", 0f, false).SetCollider("AttackPoint", 0.125f, true).SetCollider("AttackPoint", 0.375f, false); break;
            case TrackKind.Active: swing.SetActive("Body/Fx", 0f, false).SetActive("Body/Fx", 0.125f, true).SetActive("Body/Fx", 0.375f, false); break;
            default: swing.SpriteAt(0f, Frame0).SpriteAt(0.125f, Frame1).SpriteAt(0.375f, Frame2); break;
        }
        var c = new AnimatorController("fighter");
        c.AddTrigger("Attack 1-1");
        var idle = c.AddState("Idle", loop: true);
        var attack = c.AddState("Attack 1-1", swing);
        idle.AddTransition(attack).OnTrigger("Attack 1-1");
        attack.AddTransition(idle).WithExitTime(1f);

        var s = new AnimScene();
        var a = s.Animated(c);
        var fighter = a.GameObject;
        var point = s.World.CreateObject("AttackPoint", fighter.Transform);
        var col = point.AddComponent(new BoxCollider2D { IsTrigger = true });
        var body = s.World.CreateObject("Body", fighter.Transform);
        var fx = s.World.CreateObject("Fx", body.Transform);
        var sink = fighter.AddComponent(new SpriteSink());

        string Read() => kind switch
        {
            TrackKind.Collider => col.Enabled ? "on" : "off",
            TrackKind.Active => fx.ActiveSelf ? "on" : "off",
            _ => sink.Sprite?.Name ?? "none",
        };
        void GameSwitchesOff()
        {
            switch (kind)
            {
                case TrackKind.Collider: col.Enabled = false; break;
                case TrackKind.Active: fx.SetActive(false); break;
                default: sink.SetSprite(Frame0); break;
            }
        }
        string on = kind == TrackKind.Sprite ? "swing-1" : "on";
        string gameOff = kind == TrackKind.Sprite ? "swing-0" : "off";
        string off = kind == TrackKind.Sprite ? "swing-2" : "off";
        string start = kind == TrackKind.Sprite ? "swing-0" : "off";

        s.Frame();
        string before = Read();
        Assert.Equal(kind == TrackKind.Sprite ? "none" : "on", before);   // Idle has no keys: untouched

        var seen = new List<string>();
        for (int swingNo = 0; swingNo < 2; swingNo++)
        {
            a.SetTrigger("Attack 1-1");
            s.Frame(); seen.Add(Read());   // entered at 0: the key at 0 applies at once
            s.Frame(); seen.Add(Read());   // 0.125: active frames begin
            if (swingNo == 0) GameSwitchesOff();
            s.Frame(); seen.Add(Read());   // 0.25: no key, the game's change holds
            s.Frame(); seen.Add(Read());   // 0.375: active frames end
            s.Frame(); seen.Add(a.CurrentStateName);
        }
        Assert.Equal(new[]
        {
            start, on, gameOff, off, "Idle",
            start, on, on, off, "Idle",
        }, seen);
        if (kind == TrackKind.Sprite) Assert.Same(Frame2, a.CurrentSprite);
    }
}
