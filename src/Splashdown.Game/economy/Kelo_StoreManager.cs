// The coin store: a panel of item buttons and a coin balance. A purchase writes what it gives to the
// preference store first, then takes the coins and saves, so a crash in between never charges the
// player for nothing. Opening pauses the screen beneath (time scale 0, audio paused); closing undoes it.
using System.Globalization;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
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

    /// <summary>Runs between writing a grant and taking the coins; the crash tests stop a process there.</summary>
    internal static Action<VirtualItem>? GrantWritten;

    NumberLabel coinsLabel;

    protected override void OnStart() => InitializeStore();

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
    }

    public bool CoinsCheck(int amount) => SaveData.Instance != null && SaveData.Instance.Coins >= amount;

    protected override void OnLateFrame() => UpdateCoins();

    public void UpdateCoins() => coinsLabel.Show(Coins, SaveData.Instance?.Coins ?? 0);

    void ShowOwned()
    {
        foreach (var item in VirtualItems)
        {
            var owned = item?.ItemButton?.SceneObject.Find(OwnedChild)?.GetComponent<Text>();
            if (owned == null || string.IsNullOrEmpty(item!.ItemKey)) continue;
            int n = StoreGrants.Count(item.ItemKey);
            owned.Value = n > 0 ? "You have " + n.ToString(CultureInfo.InvariantCulture) : "";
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
}
