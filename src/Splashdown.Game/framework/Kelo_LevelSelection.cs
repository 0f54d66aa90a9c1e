// The level selection: the authored level buttons under LevelsPanel, ordered by their names, wired to
// PlayLevel(position + 1) and opened as far as saved progress and PlayableLevels allow. Leaves through
// the loading-screen sequence. Creates no buttons; the scene authors them.
using System.Globalization;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

public sealed class Kelo_LevelSelection : Component
{
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public bool Locked = true;
    public int PlayableLevels = 6;
    public SceneObject? LoadingScreen;
    public SceneObject? LevelsPanel;
    public Slider? FillBar;
    public AudioSource? ButtonClick;
    public bool LoadingSequence;
    /// <summary>Each level's name, by position, shown on its button.</summary>
    public string[] LevelNames = [];

    readonly List<Button> levelButtons = [];
    readonly LoadingScreenSequence loading = new();

    /// <summary>The level buttons in level order (button i starts level i + 1).</summary>
    public IReadOnlyList<Button> LevelButtons => levelButtons;

    public SceneLoad? Async => loading.Async;

    protected override void OnStart()
    {
        FillBar?.SetValueWithoutNotify(0f);
        GameStartup.OnSceneStart();
        LoadingScreen?.SetActive(false);
        CacheButtons();
        LevelsInit();
    }

    void CacheButtons()
    {
        if (LevelsPanel == null)
        {
            Log.Warning("LevelsPanel is not set in the inspector !");
            return;
        }
        var found = new List<Button>();
        LevelsPanel.GetComponentsInChildren(found);
        var named = new List<(int Number, int Order, Button Button)>();
        for (int i = 0; i < found.Count; i++)
        {
            var b = found[i];
            if (!b.SceneObject.ActiveInHierarchy) continue;
            if (!int.TryParse(b.SceneObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                // A button without a number cannot be placed among the levels: it stays closed.
                Log.Warning($"Level button '{b.SceneObject.Name}' is not named by a level number; it is left closed");
                b.Interactable = false;
                continue;
            }
            named.Add((n, i, b));
        }
        // Numeric order, hierarchy order among equals (a stable sort).
        named.Sort((a, b) => a.Number != b.Number ? a.Number.CompareTo(b.Number) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < named.Count; i++)
        {
            var button = named[i].Button;
            int level = i + 1;
            levelButtons.Add(button);
            button.OnClick.AddListener(() => PlayLevel(level));
            button.OnClick.AddListener(PlayClick);
        }
    }

    void PlayClick() => ButtonClick?.Play();

    void LevelsInit()
    {
        int saved = SaveData.Instance?.Level ?? 1;
        for (int i = 0; i < levelButtons.Count; i++)
        {
            bool open = i < PlayableLevels && (!Locked || i < saved);
            levelButtons[i].Interactable = open;
            string reason = i >= PlayableLevels ? "Coming soon" : SelectionScreen.FinishReason(i + 1);
            Caption(levelButtons[i], i < LevelNames.Length ? LevelNames[i] : "", open, open ? BestBands.Label(i + 1) : reason);
        }
    }

    // The number moves up to make room for the name, and a closed level gets a lock and its reason.
    static void Caption(Button b, string name, bool open, string line)
    {
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return;
        var number = b.SceneObject.Find("Text")?.GetComponent<RectTransform>();
        if (number != null) number.OffsetMin = new(number.OffsetMin.X, 52);
        Line(rt, "Name", name, 28, 24, UIPalette.Paper);
        Line(rt, "Status", line, 4, 24, open ? UIPalette.Sand : UIPalette.Paper);
        if (!open)
        {
            // Small and tucked into the corner, so it clears a two-digit number.
            var lockRt = UIBuilder.Child(rt, "Lock", new(1, 1), new(-8, -8), new(22, 22));
            var icon = lockRt.SceneObject.AddComponent<Image>();
            icon.Sprite = Engine.Rendering.SpriteFactory.LockIcon(48);
            icon.Color = UIPalette.Paper;
            icon.RaycastTarget = false;
        }
    }

    static void Line(RectTransform parent, string name, string text, float bottom, float height, Engine.Rendering.Color color)
    {
        var t = UIBuilder.Label(parent, name, text, 16, TextAlign.MiddleCenter, color);
        t.RectTransform!.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, bottom), new(-4, height));
    }

    public void PlayLevel(int level)
    {
        if (loading.Started) return;
        GameManager.Instance.CurrentLevel = level;
        GameManager.Instance.SessionStatus = 1;
        loading.Begin(this, LoadingScreen, LoadingSequence, NextScene);
        Kelo_AdsManager.ShowInterstitial();
    }

    /// <summary>Back to the previous screen, unless play has already begun loading the next one.</summary>
    public void BackBtn()
    {
        if (!loading.Started) SceneFlow.Load(PreviousScene);
    }

    protected override void OnFrame()
    {
        if (AppPlatform.IsAndroid && GameInput.GetKey(Key.Escape) && !Modal.InputHeld && !loading.Started) SceneFlow.Load(PreviousScene);
        loading.UpdateBar(FillBar);
    }
}
