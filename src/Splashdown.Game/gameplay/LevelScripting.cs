// Scripting inside a level: Level counts the kills and completes the level at the last one, and decides
// whether the opening ride is played; playerEnter ends the ride with the splash and hands over to the
// fight. Both reach the gameplay controller only as the scene's single controller.
using System.Globalization;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

/// <summary>
/// Runs a level from its start to its last kill. OnStart reads a stored flag and either shows the
/// ride's objects or sets up the fight at once; after a ride, playerEnter reaches much the same
/// fight state in timed steps, so a change to one path usually needs its match in the other.
/// KillUpdate must be called once per enemy death, since it alone raises the count. That count
/// lives in LevelRun.Current and the outcome in the controller's static flags, which other
/// objectives read too. Delayed work runs as sequences that yield waits.
/// </summary>
public sealed class Level : Component
{
    public const string Tag = "Level";
    /// <summary>
    /// Preference key that holds text: only the exact value "true" plays the ride, and a missing or
    /// different value goes straight to the fight.
    /// </summary>
    public const string OpeningKey = "MainMenu";
    public const float SuccessDelay = 0.5f;

    /// <summary>Kills in the level being played; shared, as only one level is active at a time.</summary>
    public static int killcount { get => LevelRun.Current.Killcount; set => LevelRun.Current.Killcount = value; }

    /// <summary>
    /// KillCountObjective also reads this as its target when its own kills is 0, so changing it
    /// moves that objective as well.
    /// </summary>
    [ContentRange(0, 10_000)]
    public int totalEnemy;
    /// <summary>
    /// Looked up again at the last kill from the object tagged as the player, as is the player
    /// field, so authored values do not last past that point.
    /// </summary>
    public Animator? playerAnimator;
    public AnimatorController? successAnimator;
    public AudioClip? succesAudio;
    public AudioSource? audioSource;
    public Text? enemyText;
    public SceneObject? part1;
    public SceneObject? part2;
    public SceneObject? MainCamera;
    public SceneObject? LevelCamera;
    public SceneObject? MainPlayer;
    public SceneObject? StartPosition;
    public SceneObject? MiniMap;
    public SceneObject? player;
    public SceneObject? FadePanel;

    protected override void OnStart()
    {
        if (PreferenceStore.GetString(OpeningKey) == "true")
        {
            part1?.SetActive(true);
            part2?.SetActive(false);
            MiniMap?.SetActive(false);
            // Spent as soon as it is used, so the next start of a level skips the ride unless
            // something sets the flag to "true" again.
            PreferenceStore.SetString(OpeningKey, "false");
        }
        else
        {
            MiniMap?.SetActive(true);
            part2?.SetActive(true);
            MainCamera?.SetActive(true);
            LevelCamera?.SetActive(false);
            // Placed while the fight's player has yet to be switched on below, so it is at the
            // start position when it becomes active.
            if (MainPlayer != null && StartPosition != null)
                MainPlayer.Transform.SetPositionAndRotation(StartPosition.Transform.Position, StartPosition.Transform.Rotation);
            MainPlayer?.SetActive(true);
            part1?.SetActive(false);
            SceneObject.FindComponent<Kelo_GameController>()?.Controls?.SetActive(true);
            FadePanel?.SetActive(true);
        }
        // The count outlives this component, so it is cleared here before the first text is shown;
        // otherwise kills from an earlier try would count.
        killcount = 0;
        ShowCount();
    }

    /// <summary>An enemy of this level died; the last one completes the level.</summary>
    public void KillUpdate()
    {
        killcount++;
        ShowCount();
        // The match is exact: with a total of 12 only the 12th kill passes, and a total of 0 never
        // does, as the count is already 1 here. Kills after a win or loss still change the count
        // and its text.
        if (killcount != totalEnemy || Kelo_GameController.failed || Kelo_GameController.success) return;
        Log.Info("succes");
        player = SceneObject.FindWithTag(Kelo_GameController.PlayerTag);
        playerAnimator = player?.GetComponent<Animator>();
        var input = player?.GetComponent<PlayerInput>();
        if (input != null)
        {
            input.Motor?.StopAiming();
            input.AlwaysAim = false;
            input.FireInput = false;
            input.AutoFireInput = false;
            input.WeaponInput(0);
            input.StopAiming();
        }
        // Set before the delay, not after it: DefendPointObjective stops on this flag, so the
        // point cannot be reported as taken while the success sequence waits.
        Kelo_GameController.success = true;
        StartSequence(SuccessSequence());
    }

    IEnumerable<Wait> SuccessSequence()
    {
        yield return Wait.Seconds(SuccessDelay);
        if (playerAnimator != null && successAnimator != null) playerAnimator.Controller = successAnimator;
        if (audioSource != null && succesAudio != null) audioSource.PlayOneShot(succesAudio);
        SceneObject.FindComponent<Kelo_GameController>()?.LevelComplete();
    }

    void ShowCount()
    {
        if (enemyText != null) enemyText.Value = (totalEnemy - killcount).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Ends the ride in two timed steps: Enter stops the rider at once, HandOver swaps the ride for the
/// fight after 1 second, and Arming gives the weapon 0.5 seconds later, 1.5 seconds after the
/// splash.
/// </summary>
public sealed class playerEnter : Component
{
    public const string ReachedTrigger = "reached";
    public const float HandOverDelay = 1f;
    public const float ArmDelay = 0.5f;

    /// <summary>Chooses the slide's look: the run's "slide-look" stream, so a recorded level repeats.</summary>
    internal static Random Chance => RuntimeState.Current.Random.Get("slide-look");

    public SceneObject? MainCamera;
    public SceneObject? MainPlayer;
    public SceneObject? camera1;
    public SceneObject? player;
    public SceneObject? particle;
    public SceneObject? part1;
    public SceneObject? part2;
    public Transform? point;
    public MeshRenderer? slide;
    public Material[] slideMaterial = [];
    public AudioSource? audioSource;
    public AudioClip? poolAudioClip;
    public SceneObject? rightHand;
    public SceneObject? leftHand;
    public SceneObject? fadePannel;
    public SceneObject? MiniMap;

    protected override void OnStart()
    {
        MainCamera?.SetActive(false);
        MainPlayer?.SetActive(false);
        // The length check keeps an empty array from being indexed; with three materials the draw
        // gives 0, 1 or 2.
        if (slide != null && slideMaterial.Length > 0)
        {
            var look = slideMaterial[Chance.Next(slideMaterial.Length)];
            if (look != null) slide.SetSharedMaterials([look]);
        }
    }

    protected override void OnTriggerEntered(Collider other) => Enter(other.SceneObject);

    internal void Enter(SceneObject body)
    {
        if (!body.CompareTag(Kelo_GameController.PlayerTag)) return;
        // The tag is checked on the body that entered, but the authored player, when set, is the
        // one stopped and animated.
        var rider = player ?? body;
        var steering = rider.GetComponent<global::Splashdown.Game.slide>();
        if (steering != null) steering.Enabled = false;
        var patrol = rider.GetComponent<WaypointPatrol>();
        if (patrol != null) patrol.Enabled = false;
        SceneObject? splash = particle != null
            ? SceneObject.Instantiate(particle, rider.Transform.Position, rider.Transform.Rotation)
            : null;
        StartSequence(HandOver(splash));
        rider.GetComponent<Animator>()?.SetTrigger(ReachedTrigger);
        if (audioSource != null && poolAudioClip != null) audioSource.PlayOneShot(poolAudioClip);
        StopHandIK(leftHand);
        StopHandIK(rightHand);
        // A rig built at load holds the rails with hands no scene path could name: let go of those too.
        hands.Clear();
        rider.GetComponentsInChildren(hands, includeInactive: true);
        foreach (var ik in hands) ik.Enabled = false;
        hands.Clear();
    }

    /// <summary>
    /// Kept as a field so each entry reuses the list; Enter empties it afterwards so it holds no
    /// reference to the rig.
    /// </summary>
    readonly List<HandIK> hands = [];

    static void StopHandIK(SceneObject? hand)
    {
        var ik = hand?.GetComponent<HandIK>();
        if (ik != null) ik.Enabled = false;
    }

    IEnumerable<Wait> HandOver(SceneObject? splash)
    {
        yield return Wait.Seconds(HandOverDelay);
        MiniMap?.SetActive(true);
        fadePannel?.SetActive(true);
        SceneObject.FindComponent<Kelo_GameController>()?.Controls?.SetActive(true);
        SceneObject.Destroy(splash);
        part2?.SetActive(true);
        // The fight camera comes on before the ride's goes off, so there is no step between them
        // with both switched off.
        MainCamera?.SetActive(true);
        camera1?.SetActive(false);
        if (MainPlayer != null && point != null) MainPlayer.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        MainPlayer?.SetActive(true);
        StartSequence(Arming());
    }

    IEnumerable<Wait> Arming()
    {
        yield return Wait.Seconds(ArmDelay);
        // Read after the wait, so a gun changed during the hand-over is the one equipped.
        int gun = GameManager.Instance.CurrentGun;
        Log.Info(gun.ToString(CultureInfo.InvariantCulture));
        MainPlayer?.GetComponent<PlayerInput>()?.WeaponInput(gun);
        // The ride's objects go last, half a second after the fight's player appears.
        part1?.SetActive(false);
    }
}
