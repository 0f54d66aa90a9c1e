// A coin pickup: the first body tagged "Player" to enter its trigger takes it for one coin, which is
// saved at once; the pickup plays its sound, throws a short burst and is gone 0.1 s later. Anything
// else entering the trigger is ignored.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;

namespace Splashdown.Game;

public sealed class coins : Component
{
    public const float RemoveDelay = 0.1f;

    public AudioClip? audioclip;

    /// <summary>Plays the pickup sound; when unset the scene's "FX_AudioSource", else the interface's source (the pickup is gone before its sound ends).</summary>
    public AudioSource? audioSource;

    /// <summary>Template of the burst shown where the coin was taken; none shows nothing.</summary>
    public SceneObject? burst;

    bool taken;

    protected override void OnTriggerEntered(Collider other)
    {
        // One coin per pickup even when the rider and the player both touch it before it goes.
        if (taken || !other.SceneObject.CompareTag(Kelo_GameController.PlayerTag)) return;
        var save = SaveData.Instance;
        if (save == null)
        {
            Log.Error("coins: no save record; the pickup is left");
            return;
        }
        taken = true;
        save.Coins = save.Coins == int.MaxValue ? save.Coins : save.Coins + 1;
        Kelo_SaveLoad.SaveProgress();
        var source = audioSource ?? SceneObject.FindByName(Kelo_GameController.FxAudioSourceName)?.GetComponent<AudioSource>();
        if (source != null) source.PlayOneShot(audioclip);
        else if (audioclip != null) UISound.Play(audioclip.Name);
        SceneObject.FindComponent<Kelo_GameController>()?.updateText();
        EffectPools.Take(burst, Transform.Position, System.Numerics.Quaternion.Identity);
        SceneObject.Destroy(SceneObject, RemoveDelay);
    }
}
