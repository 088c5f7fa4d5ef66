/*
 * Keeps a slider, the stored master volume and the host's audio in step. Start subscribes to the
 * slider and then loads through GetAudioVolume, which hands over to SetAudioVolume when no volume
 * is stored, so the slider's initial value becomes the stored default.
 */
using System.Globalization;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Device;

/// <summary>The master-volume setting: restores the stored volume, applies and stores every change, shows a muted icon at zero.</summary>
public sealed class AudioVolumeController : Component
{
    public Slider Slider = null!;
    public Node? NoAudioIcon;

    protected override void Start()
    {
        Slider = Require<Slider>();
        Slider.ValueChanged += _ => SetAudioVolume();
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
        // Setting the value without notifying keeps the load from running SetAudioVolume and
        // saving again what was just read.
        Slider.SetValueWithoutNotify(stored);
        Host.Audio.MasterVolume = Slider.Value;
        NoAudioIcon?.SetActive(Slider.Value <= 0f);
        Log("Audio volume is " + stored.ToString(CultureInfo.InvariantCulture));
    }

    public void SetAudioVolume()
    {
        Host.Store.SetFloat(StoreKeys.AudioVolume, Slider.Value);
        Host.Store.Save();
        Host.Audio.MasterVolume = Slider.Value;
        NoAudioIcon?.SetActive(Slider.Value <= 0f);
    }
}
