/*
 * Links a slider to the audio service: while enabled, slider changes go to SetVolume, which stores
 * and applies decibels; first activation sets the slider from the stored level.
 */
using KiClash.Engine;
using KiClash.Engine.UI;

namespace KiClash.Game.Services;

/// <summary>The sound-effect volume slider (0..1).</summary>
public sealed class Volume : Component
{
    public UiSlider? volumeSlider;
    [NotCopied] private Action<float>? onChange;

    protected override void OnEnabled()
    {
        if (volumeSlider == null) return;
        onChange ??= ChangeVolume;
        volumeSlider.OnValueChanged.Add(onChange);
    }

    protected override void OnDisabled()
    {
        if (volumeSlider != null && onChange != null) volumeSlider.OnValueChanged.Remove(onChange);
    }

    protected override void OnFirstActive()
    {
        if (volumeSlider == null) return;
        var settings = World.Settings;
        // Inverts SetVolume's (v − 1) × 80: a stored -20 dB puts the slider at 0.75.
        if (settings.HasKey(AudioManager.SfxVolumeKey))
            volumeSlider.Value = Progress.StoredKeys.ReadSfxVolume(settings) / 80f + 1f;
        else
        {
            volumeSlider.Value = 1f;
            // Stores 0 dB, so the key exists next time; without a service nothing is stored.
            AudioManager.instance?.SetVolume(1f);
        }
    }

    public void ChangeVolume(float v) => AudioManager.instance?.SetVolume(v);
}
