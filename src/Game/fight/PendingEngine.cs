// Stand-ins for engine pieces that are being built on other branches (sprites, particles, audio, UI). They carry only what the fight code reads and writes, so the fight logic compiles
// and its rules can be tested by hand; each one goes away when the real engine type is merged.
using System.Numerics;
using KiClash.Engine.Graphics;

namespace KiClash.Engine.Graphics
{
    public class SpriteRenderer : Component, KiClash.Engine.Animation.ISpriteSink
    {
        public void SetSprite(Sprite? sprite) => Sprite = sprite;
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
