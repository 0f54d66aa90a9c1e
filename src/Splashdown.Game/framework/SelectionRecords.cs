// The records the player and gun selection screens share: one entry on the stage, and the panel's
// widgets. Plain authored data; no behaviour.
using Splashdown.Engine.Core;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class PlayerAttributes
{
    public string Name = "";
    public string Info = "";
    /// <summary>One line shown under the name: what the entry is like.</summary>
    public string Description = "";
    public SceneObject? PlayerObject;
    public int Speed;
    public int Handling;
    public int Acceleration;
    public bool Locked;
    public int LevelRequired;
}

public sealed class Selection_Elements
{
    public SceneObject? LoadingScreen;
    public Slider? FillBar;
    public Image? Speed_Bar;
    public Image? Handling_Bar;
    public Image? Acceleration_Bar;
    public Text? InfoText;
    public Button? PlayBtn;
    public Button? UnlockBtn;
    public SceneObject? NextBtn;
    public SceneObject? PrevBtn;
}

/// <summary>What both selection screens do the same way when they show an entry.</summary>
internal static class SelectionDisplay
{
    public static void ShowModels(PlayerAttributes[] entries, int current)
    {
        for (int i = 0; i < entries.Length; i++) entries[i]?.PlayerObject?.SetActive(i == current);
    }

    public static void ShowRatings(Selection_Elements ui, PlayerAttributes entry)
    {
        if (ui.Speed_Bar != null) ui.Speed_Bar.FillAmount = (float)(entry.Speed / 100.0);
        if (ui.Handling_Bar != null) ui.Handling_Bar.FillAmount = (float)(entry.Handling / 100.0);
        if (ui.Acceleration_Bar != null) ui.Acceleration_Bar.FillAmount = (float)(entry.Acceleration / 100.0);
    }

    public static void ShowArrows(Selection_Elements ui, int current, int count)
    {
        ui.PrevBtn?.SetActive(current > 0);
        ui.NextBtn?.SetActive(current < count - 1);
    }

    /// <summary>The saved ownership flag of <paramref name="index"/>; false (with an error line) past the end of the saved list.</summary>
    public static bool Owned(int index)
    {
        var gun = SaveData.Instance?.Gun;
        if (gun != null && index >= 0 && index < gun.Length) return gun[index];
        Log(index);
        return false;
    }

    static void Log(int index) =>
        Splashdown.Engine.Platform.Log.Error($"Entry {index} has no ownership flag in the save (it holds {SaveData.Instance?.Gun?.Length ?? 0}); it is treated as not owned");

    public static void SetInteractable(Button? b, bool value)
    {
        if (b != null) b.Interactable = value;
    }

    public static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}
