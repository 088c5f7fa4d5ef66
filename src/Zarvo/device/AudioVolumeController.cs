/*
 * Keeps the slider, the stored volume, the host's master volume and the muted icon in step. Start
 * subscribes to the slider and then restores; after that each slider change goes through
 * SetAudioVolume, which saves and applies it.
 */
using System.Globalization;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Device;

/// <summary>The master-volume setting: restores the stored volume, applies and stores every change, shows a muted icon at zero.</summary>
public sealed class AudioVolumeController : Component
{
    public Slider slider = null!;
    public Node? noAudioIcon;

    protected override void Start()
    {
        slider = Require<Slider>();
        slider.ValueChanged += _ => SetAudioVolume();
        GetAudioVolume();
    }

    public void GetAudioVolume()
    {
        if (!Host.Store.HasKey(StoreKeys.AudioVolume))
        {
            Log("No audio volume set; setting default");
            SetAudioVolume();
            return;
        }
        var stored = Host.Store.GetFloat(StoreKeys.AudioVolume);
        // Set without notifying, because the handler attached in Start would otherwise write the
        // value just read straight back to the store.
        slider.SetValueWithoutNotify(stored);
        Host.Audio.MasterVolume = slider.Value;
        noAudioIcon?.SetActive(slider.Value <= 0f);
        Log("Audio volume is " + stored.ToString(CultureInfo.InvariantCulture));
    }

    public void SetAudioVolume()
    {
        Host.Store.SetFloat(StoreKeys.AudioVolume, slider.Value);
        Host.Store.Save();
        Host.Audio.MasterVolume = slider.Value;
        noAudioIcon?.SetActive(slider.Value <= 0f);
    }
}
