using System.Numerics;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.Tests.Animation;

/// <summary>A headless world whose frames are a power-of-two fraction of a second, so clip times add up exactly.</summary>
internal sealed class AnimScene
{
    public const float Dt = 0.125f;
    public readonly World World = new(new WorldOptions { Paths = GamePaths.Temporary() });

    public AnimScene() => World.Time.MaxDeltaTime = 10f;

    public void Frame(float dt = Dt) => World.RunFrame(dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public Animator Animated(AnimatorController controller, string name = "Fighter")
    {
        var go = World.CreateObject(name);
        return go.AddComponent(new Animator { Controller = controller });
    }

    public static Sprite Sprite(string name) => new(name, new Texture(name, 4, 4, static () => new RgbaImage(4, 4)), new RectInt(0, 0, 4, 4), new Vector2(0.5f, 0));
}

/// <summary>Logs every call to a shared list: "enter:Tag:state", "exit:Tag:state", with the machine's state at the time.</summary>
internal sealed class LogHook : StateHook
{
    public string Tag = "";
    public List<string> Log = new();
    public int visits;

    public override void OnStateEnter(Animator animator)
    {
        visits++;
        Log.Add($"enter:{Tag}:{animator.CurrentStateName}");
    }

    public override void OnStateExit(Animator animator) => Log.Add($"exit:{Tag}:{animator.CurrentStateName}");
}

/// <summary>Takes the frames an animation sets, in place of a sprite renderer, so a test can read the sprite shown.</summary>
internal sealed class SpriteSink : Component, ISpriteSink
{
    public Sprite? Sprite;
    public void SetSprite(Sprite? sprite) => Sprite = sprite;
}
