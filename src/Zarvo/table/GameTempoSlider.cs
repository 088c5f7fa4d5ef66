/*
 * Keeps a slider, its label and the stored tempo in step: Start subscribes to the slider and loads
 * the stored value, and a later move of the slider is saved at once.
 */
using System.Globalization;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Table;

/// <summary>The tempo setting: shows the stored tempo, stores each change; a change applies from the next match.</summary>
public sealed class GameTempoSlider : Component
{
    public Slider slider = null!;
    public TextLabel? valueLabel;

    protected override void Start()
    {
        slider = Require<Slider>();
        slider.ValueChanged += _ => SetGameTempo();
        GetGameTempo();
    }

    public void GetGameTempo()
    {
        if (!Host.Store.HasKey(StoreKeys.GameTempo))
        {
            Log("No tempo set; setting default");
            // The slider's own starting value becomes the stored default.
            SetGameTempo();
            return;
        }
        var stored = Host.Store.GetFloat(StoreKeys.GameTempo);
        // Set without notice, since ValueChanged would run SetGameTempo and write the value just
        // read back to the store.
        slider.SetValueWithoutNotify(stored);
        ShowValue();
        Log("Game tempo is " + stored.ToString(CultureInfo.InvariantCulture));
    }

    public void SetGameTempo()
    {
        Host.Store.SetFloat(StoreKeys.GameTempo, slider.Value);
        Host.Store.Save();
        ShowValue();
    }

    private void ShowValue()
    {
        if (valueLabel != null) valueLabel.Text = "×" + slider.Value.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
