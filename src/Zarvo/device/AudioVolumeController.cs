using System.Globalization;
using Zarvo.Host;

namespace Zarvo.Device;

/// <summary>The master-volume setting: restores the stored volume, applies and stores every change, shows a muted icon at zero.</summary>
public sealed class AudioVolumeController : Component
{
    public const string AudioVolume = "AudioVolume";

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
        if (!Host.Store.HasKey(AudioVolume))
        {
            Log("No audio volume set; setting default");
            SetAudioVolume();
            return;
        }
        var stored = Host.Store.GetFloat(AudioVolume);
        slider.SetValueWithoutNotify(stored);
        Host.Audio.MasterVolume = slider.Value;
        noAudioIcon?.SetActive(slider.Value <= 0f);
        Log("Audio volume is " + stored.ToString(CultureInfo.InvariantCulture));
    }

    public void SetAudioVolume()
    {
        Host.Store.SetFloat(AudioVolume, slider.Value);
        Host.Store.Save();
        Host.Audio.MasterVolume = slider.Value;
        noAudioIcon?.SetActive(slider.Value <= 0f);
    }
}
