// Stand-ins for engine pieces that are being built on other branches (physics, animation, sprites,
// particles, audio). They carry only what the fight code reads and writes, so the fight logic compiles
// and its rules can be tested by hand; each one goes away when the real engine type is merged.
using System.Numerics;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.Physics
{
    public sealed class Rigidbody2D : Component
    {
        public Vector2 Velocity;
        public float GravityScale = 1f;
        public bool IsKinematic;
    }

    public sealed class BoxCollider2D : Collider
    {
        public Vector2 Offset;
        public Vector2 Size = Vector2.One;
        public bool IsTrigger;
        public RectF Bounds
        {
            get
            {
                var c = Transform.TransformPoint(Offset);
                var s = Transform.LossyScale;
                float w = MathF.Abs(Size.X * s.X), h = MathF.Abs(Size.Y * s.Y);
                return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
            }
        }
    }

    public readonly record struct RectF(float X, float Y, float Width, float Height)
    {
        public float XMin => X;
        public float XMax => X + Width;
        public float YMin => Y;
        public float YMax => Y + Height;
    }

    public static class Physics2D
    {
        public static bool OverlapCircle(World world, Vector2 center, float radius, LayerMask mask) => false;
    }
}

namespace KiClash.Engine.Animation
{
    public sealed class Animator : Component
    {
        private readonly Dictionary<string, float> values = new();
        private readonly HashSet<string> triggers = new();
        public string CurrentStateName = "";
        public float Speed = 1f;
        public void SetBool(string name, bool v) => values[name] = v ? 1 : 0;
        public bool GetBool(string name) => values.TryGetValue(name, out var v) && v != 0;
        public void SetInteger(string name, int v) => values[name] = v;
        public int GetInteger(string name) => values.TryGetValue(name, out var v) ? (int)v : 0;
        public void SetFloat(string name, float v) => values[name] = v;
        public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v : 0;
        public void SetTrigger(string name) => triggers.Add(name);
        public void ResetTrigger(string name) => triggers.Remove(name);
        public bool IsTriggerSet(string name) => triggers.Contains(name);
        public bool IsInState(string name) => CurrentStateName == name;
    }

    public abstract class StateHook
    {
        public virtual void OnStateEnter(Animator animator) { }
        public virtual void OnStateExit(Animator animator) { }
    }
}

namespace KiClash.Engine.Graphics
{
    public class SpriteRenderer : Component
    {
        public Sprite? Sprite;
        public Color Color = Color.White;
        public int SortingOrder;
    }

    public sealed class ParticleEmitter : Component
    {
        public int Emitted;
        public void Emit(int count) => Emitted += count;
    }
}

namespace KiClash.Engine.Audio
{
    public sealed class AudioSource : Component
    {
        public AudioClip? Clip;
        public float Pitch = 1f;
        public bool Loop;
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
    }

    public sealed class AudioMixer
    {
        private readonly Dictionary<string, float> values = new();
        public void SetFloat(string name, float v) => values[name] = v;
        public bool GetFloat(string name, out float v) => values.TryGetValue(name, out v);
    }
}

namespace KiClash.Engine.UI
{
    public sealed class UiSlider : Component
    {
        private float value;
        public float MinValue, MaxValue = 1f;
        public event Action<float>? ValueChanged;
        public float Value
        {
            get => value;
            set { float v = Math.Clamp(value, MinValue, MaxValue); if (v == this.value) return; this.value = v; ValueChanged?.Invoke(v); }
        }
    }
}
