// Base of the platform tests: each test gets its own empty data folder and a preference store that has read nothing.
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Tests.Platform;

public abstract class DataFolderTest : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    protected readonly string folder = Directory.CreateTempSubdirectory("splashdown-test-").FullName;

    protected DataFolderTest()
    {
        DataFolder.ResetForTests(folder);
        PreferenceStore.ResetForTests();
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        PreferenceStore.ResetForTests();
        DataFolder.ResetForTests(null);
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
