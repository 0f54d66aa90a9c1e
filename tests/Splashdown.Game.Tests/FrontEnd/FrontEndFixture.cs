// One run of the game on the real content for the front-end tests: its own data folder, consent already
// given, a fast ad network, and a way to start "a new process" on the same folder.
using Splashdown.AdNetwork;
using Splashdown.Engine.Content;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.UI;

namespace Splashdown.Game.Tests.FrontEnd;

public sealed class FrontEndFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "splashdown-frontend-" + Guid.NewGuid().ToString("N"));

    public GameDriver Driver { get; private set; }

    public FrontEndFixture(double failureRate = 0)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Log.ClearCaptured();
        DataFolder.Configure(DataDir);
        Driver = NewProcess(failureRate);
    }

    public static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Splashdown.slnx"))) return Path.Combine(dir.FullName, ContentLibrary.FolderName);
        throw new DirectoryNotFoundException("no content folder above the test binaries");
    }

    /// <summary>What a new run of the game starts from: no statics, the same data folder.</summary>
    public GameDriver NewProcess(double failureRate = 0)
    {
        Driver?.Dispose();
        ProcessState.Reset();
        GameSetup.Install(RepoContent());
        PreferenceStore.SetInt("ConsentStatus", 1);
        var settings = AdSettings.Load();
        settings.network = new AdNetworkSettings { startSeconds = 0.1f, loadSeconds = 0.3f, failureRate = failureRate, seed = 3 };
        AdLayer.UseSettings(settings);
        Driver = new GameDriver(new HeadlessHost(modules: [GameSetup.Content!, new AdLayerModule()]));
        return Driver;
    }

    /// <summary>Starts the process with this save record already loaded (as if read from the file).</summary>
    public void UseSave(SaveData save)
    {
        SaveData.Instance = save;
        GameManager.Instance.Initialized = true;
    }

    public T Get<T>(string path) where T : class =>
        Driver.Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    public string SaveFile => Path.Combine(DataDir, Kelo_SaveLoad.FileName);

    public void Dispose()
    {
        Driver.Dispose();
        ProcessState.Reset();
        SaveData.Instance = new SaveData();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
