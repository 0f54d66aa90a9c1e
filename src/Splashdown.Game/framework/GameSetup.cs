// One-time process set-up shared by the executable and the tests: which assemblies content may name,
// how asset names resolve, and the modules every host attaches (the content library first).
using Splashdown.Engine.Audio;
using Splashdown.Engine.Content;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

public static class GameSetup
{
    static bool installed;
    static readonly Lock Gate = new();

    /// <summary>The content library every host attaches; null until <see cref="Install"/>.</summary>
    public static ContentLibrary? Content { get; private set; }

    /// <summary>Registers types, asset resolvers and host modules; calling it again does nothing.</summary>
    public static void Install(string? contentRoot = null)
    {
        // Tests running side by side may all ask at once; the first does it.
        lock (Gate)
        {
            if (!installed) InstallOnce(contentRoot);
            installed = true;
        }
    }

    static void InstallOnce(string? contentRoot)
    {
        ContentTypes.Register(typeof(Splashdown.ShooterKit.KitHooks).Assembly);
        ContentTypes.Register(typeof(Splashdown.AdNetwork.AssemblyMarker).Assembly);
        ContentTypes.Register(typeof(GameSetup).Assembly);
        GameSounds.Install();
        AssetCatalog.Register<AudioClip>(name => AudioClips.TryGet(name, out var clip) ? clip : null);
        AssetCatalog.Register<Sprite>(UISprites.Find);
        AssetCatalog.Register<Material>(LevelMaterials.Find);
        AssetCatalog.Register<Splashdown.Engine.Animation.AnimatorController>(RigControllers.Find);
        // The gameplay scene holds every level; only the one about to be played is built.
        Content = new ContentLibrary(contentRoot)
        {
            // A scene that cannot be read sends the player back to the main menu.
            FallbackScene = "MainMenu",
            Clips = GameClips.All,
            Choose = key => key == "level" ? GameManager.Instance.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) : null,
        };
        GameReplaySubject.Install();
        // A settings write that fails is told on screen, as a failed save is.
        Splashdown.Engine.Platform.PreferenceStore.WriteNotice = (text, good) =>
            Splashdown.Engine.UI.ScreenNotice.Show(text, good ? Splashdown.Engine.UI.NoticeTone.Good : Splashdown.Engine.UI.NoticeTone.Trouble);
        Splashdown.Engine.Replay.ContentDigest.Root = Content.Root;
        // Physics first: scene builders and starts may already create bodies.
        HostBootstrap.Modules.Add(Splashdown.Engine.Physics.PhysicsWorld.Module);
        HostBootstrap.Modules.Add(Content);
        HostBootstrap.Modules.Add(new Showcase.CodeScenes());
        // After the content: the ad layer comes up when a scene that shows ads has started.
        HostBootstrap.Modules.Add(new AdLayerModule());
        HostBootstrap.Modules.Add(new KitAdapterModule());
    }
}
