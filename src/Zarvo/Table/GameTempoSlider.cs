/*
 * Keeps a slider and the stored tempo in step: Start loads the stored value into the slider, and
 * from then on each slider change is saved and shown.
 */
using System.Globalization;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Table;

/// <summary>The tempo setting: shows the stored tempo, stores each change; a change applies from the next match.</summary>
public sealed class GameTempoSlider : Component
{
    public Slider Slider = null!;
    public TextLabel? ValueLabel;

    protected override void Start()
    {
        Slider = Require<Slider>();
        Slider.ValueChanged += _ => SetGameTempo();
        GetGameTempo();
    }

    public void GetGameTempo()
    {
        if (!Host.Store.HasKey(StoreKeys.GameTempo))
        {
            Log("No tempo set; setting default");
            // With nothing stored yet, the slider's current value serves as the default and is
            // written to the store.
            SetGameTempo();
            return;
        }
        var stored = Host.Store.GetFloat(StoreKeys.GameTempo);
        // Set without notifying, so loading does not save the value again; the label therefore
        // needs its own refresh.
        Slider.SetValueWithoutNotify(stored);
        ShowValue();
        Log("Game tempo is " + stored.ToString(CultureInfo.InvariantCulture));
    }

    public void SetGameTempo()
    {
        Host.Store.SetFloat(StoreKeys.GameTempo, Slider.Value);
        Host.Store.Save();
        ShowValue();
    }

    private void ShowValue()
    {
        // At most two decimals: 1.5 shows as ×1.5 and 1 as ×1.
        if (ValueLabel != null) ValueLabel.Text = "×" + Slider.Value.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
