// The coin store: a panel of item buttons and a coin balance. A purchase writes what it gives to the
// preference store first, then takes the coins and saves, so a crash in between never charges the
// player for nothing. Opening pauses the screen beneath (time scale 0, audio paused); closing undoes it.
// Every purchase is answered on the panel (what was bought, what is carried now, the balance left); an item
// the balance does not cover is shown greyed with its price and cannot be pressed.
using System.Globalization;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class Kelo_StoreManager : Component
{
    public const string NameChild = "Name";
    public const string PriceChild = "Price";
    public const string IconChild = "Icon";
    /// <summary>Optional child: how many of the item the player carries.</summary>
    public const string OwnedChild = "Owned";

    public List<VirtualItem> VirtualItems = [];
    public Text? Coins;
    /// <summary>The line that answers a purchase; it shows its authored text until the first one.</summary>
    public Text? Feedback;

    /// <summary>Runs between writing a grant and taking the coins; the crash tests stop a process there.</summary>
    internal static Action<VirtualItem>? GrantWritten { get => RunStore.Of.GrantWritten; set => RunStore.Of.GrantWritten = value; }

    NumberLabel coinsLabel;
    string feedbackIdle = "";
    Color feedbackIdleColour;
    int affordableFor = -1;

    static readonly Color PriceColour = new(0.1f, 0.16f, 0.27f);
    static readonly Color ShortColour = new(0.75f, 0.22f, 0.22f);
    static readonly Color BoughtColour = new(0.16f, 0.5f, 0.22f);

    protected override void OnStart()
    {
        if (Feedback != null)
        {
            feedbackIdle = Feedback.Value;
            feedbackIdleColour = Feedback.Color;
        }
        InitializeStore();
    }

    public void InitializeStore()
    {
        var used = new HashSet<Button>();
        for (int i = 0; i < VirtualItems.Count; i++)
        {
            var item = VirtualItems[i];
            if (item == null)
            {
                Log.Error($"Store item {i} is empty in the inspector !");
                continue;
            }
            var button = item.ItemButton;
            if (button == null || button.IsDestroyed || !used.Add(button))
            {
                Log.Error($"Store item {i} '{item.Name}' has no button of its own in the inspector !");
                continue;
            }
            SetText(item, i, NameChild, item.Name);
            SetText(item, i, PriceChild, item.Price.ToString(CultureInfo.InvariantCulture));
            var icon = Child(item, i, IconChild)?.GetComponent<Image>();
            if (icon != null) icon.Sprite = item.Icon;
            bool ok = Valid(item, i);
            button.Interactable = ok;
            if (!ok) continue;
            int id = i;
            button.OnClick.AddListener(() => PurchaseVirtualItem(id));
        }
        ShowOwned();
        affordableFor = -1;
        ShowAffordable();
    }

    bool Valid(VirtualItem item, int i)
    {
        if (item.Price < 0)
        {
            Log.Error($"Store item {i} '{item.Name}' has a negative price ({item.Price}) in the inspector !");
            return false;
        }
        if (string.IsNullOrEmpty(item.ItemKey))
        {
            Log.Error($"Store item {i} '{item.Name}' has no ItemKey in the inspector !");
            return false;
        }
        if (item.AmountToGive < 1) Log.Warning($"Store item {i} '{item.Name}' gives {item.AmountToGive}; a purchase gives 1");
        return true;
    }

    static SceneObject? Child(VirtualItem item, int i, string name)
    {
        var child = item.ItemButton!.SceneObject.Find(name);
        if (child == null) Log.Error($"Store item {i} '{item.Name}' has no \"{name}\" child on its button in the inspector !");
        return child;
    }

    static void SetText(VirtualItem item, int i, string name, string value)
    {
        var text = Child(item, i, name)?.GetComponent<Text>();
        if (text != null) text.Value = value;
    }

    /// <summary>Buys item <paramref name="id"/> when the balance covers its price; otherwise changes nothing.</summary>
    public void PurchaseVirtualItem(int id)
    {
        if (id < 0 || id >= VirtualItems.Count || VirtualItems[id] == null)
        {
            Log.Error($"Store item {id} does not exist !");
            return;
        }
        var item = VirtualItems[id];
        // Checked again here: a binding can call this before the store has started.
        if (item.Price < 0 || string.IsNullOrEmpty(item.ItemKey))
        {
            Log.Error($"Store item {id} '{item.Name}' cannot be sold !");
            return;
        }
        if (!CoinsCheck(item.Price)) return;
        StoreGrants.Add(item.ItemKey, item.AmountToGive);
        GrantWritten?.Invoke(item);
        SaveData.Instance!.Coins -= item.Price;
        Kelo_SaveLoad.SaveProgress();
        GameManager.Instance.UpdateInventory();
        UISound.Play("coin");
        Log.Info($"Bought {item.ItemKey} for {item.Price}");
        ShowOwned();
        UpdateCoins();
        Answer(item);
    }

    /// <summary>The line a purchase is answered with: what was bought, what is carried now, the balance left.</summary>
    public static string BoughtText(VirtualItem item, int carried, int coins) =>
        $"Bought {item.Name}: you carry {Carried(item, carried)} - {coins.ToString(CultureInfo.InvariantCulture)} coins left";

    static string Carried(VirtualItem item, int n)
    {
        var unit = n == 1 ? item.UnitOne : item.UnitMany;
        var count = n.ToString(CultureInfo.InvariantCulture);
        return unit.Length == 0 ? count : count + " " + unit;
    }

    void Answer(VirtualItem item)
    {
        if (Feedback == null) return;
        Feedback.Value = BoughtText(item, StoreGrants.Count(item.ItemKey), SaveData.Instance?.Coins ?? 0);
        Feedback.Color = BoughtColour;
        Log.Info("On the store: " + Feedback.Value);
    }

    // Each item's button can be pressed only while the balance covers its price; its price stays in view either way.
    void ShowAffordable()
    {
        int coins = SaveData.Instance?.Coins ?? 0;
        if (coins == affordableFor) return;
        affordableFor = coins;
        for (int i = 0; i < VirtualItems.Count; i++)
        {
            var item = VirtualItems[i];
            if (item?.ItemButton == null || item.ItemButton.IsDestroyed || item.Price < 0 || string.IsNullOrEmpty(item.ItemKey)) continue;
            bool can = coins >= item.Price;
            item.ItemButton.Interactable = can;
            var price = item.ItemButton.SceneObject.Find(PriceChild)?.GetComponent<Text>();
            if (price != null) price.Color = can ? PriceColour : ShortColour;
        }
    }

    public bool CoinsCheck(int amount) => SaveData.Instance != null && SaveData.Instance.Coins >= amount;

    protected override void OnLateFrame()
    {
        UpdateCoins();
        ShowAffordable();
    }

    public void UpdateCoins() => coinsLabel.Show(Coins, SaveData.Instance?.Coins ?? 0);

    void ShowOwned()
    {
        foreach (var item in VirtualItems)
        {
            var owned = item?.ItemButton?.SceneObject.Find(OwnedChild)?.GetComponent<Text>();
            if (owned == null || string.IsNullOrEmpty(item!.ItemKey)) continue;
            int n = StoreGrants.Count(item.ItemKey);
            owned.Value = n > 0 ? "You carry " + Carried(item, n) : "";
        }
    }

    /// <summary>Shows the store over the screen and holds the screen still while it is open.</summary>
    public void OpenStore()
    {
        SceneObject.SetActive(true);
        GameTime.Scale = 0f;
        AudioSettings.GlobalPause = true;
        ShowOwned();
        coinsLabel.Forget();
        UpdateCoins();
        affordableFor = -1;
        ShowAffordable();
        if (Feedback != null && feedbackIdle.Length > 0)
        {
            Feedback.Value = feedbackIdle;
            Feedback.Color = feedbackIdleColour;
        }
        foreach (var item in VirtualItems)
        {
            if (item?.ItemButton == null || !item.ItemButton.Interactable) continue;
            EventSystem.SetFocus(item.ItemButton);
            break;
        }
    }

    public void CloseStore()
    {
        GameTime.Scale = 1f;
        AudioSettings.GlobalPause = false;
        SceneObject.SetActive(false);
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunStore
    {
        public static RunStore Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunStore>();

        public Action<VirtualItem>? GrantWritten;
    }
}
