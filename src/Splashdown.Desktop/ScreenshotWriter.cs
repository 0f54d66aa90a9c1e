// Screenshots: the frame is read back on the window thread (fast) and encoded and written on a worker (slow),
// so no disk I/O happens on the frame path. Also keeps raylib's own F12 capture out of the player's folders.
using Raylib_cs;
using Splashdown.Engine.Platform;
using Image = Raylib_cs.Image;

namespace Splashdown.Desktop;

internal sealed class ScreenshotWriter
{
    readonly List<Task> pending = [];

    public bool LastSucceeded { get; private set; }

    /// <summary>A folder of this run only, where raylib's native build drops the capture it makes on every F12
    /// (screenshotNNN.png, numbered from 000 each run, so in a shared folder it would overwrite older files).
    /// Nothing else writes there, so clearing it can never touch a file the player made.</summary>
    public string RaylibFolder { get; } = Path.Combine(Path.GetTempPath(), "splashdown-capture-" + Guid.NewGuid().ToString("N")[..12]);

    public void Capture(string path, bool wait)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var task = Task.Run(() => Write(image, path));
        pending.Add(task);
        if (wait) task.Wait();
    }

    void Write(Image image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(image, path);
            LastSucceeded = ok;
            if (ok) Log.Info($"Screenshot saved to {path}");
            else Log.Warning($"Could not save the screenshot to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LastSucceeded = false;
            Log.Warning($"Could not save the screenshot to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The game's own capture is the one kept; raylib's duplicate of this F12 is dropped from its folder.
    /// Runs on a worker: it touches the disk, and raylib may write its file a moment later.</summary>
    public void RemoveRaylibCapture()
    {
        var folder = RaylibFolder;
        pending.Add(Task.Run(async () =>
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                try
                {
                    if (Directory.Exists(folder))
                        foreach (var f in Directory.GetFiles(folder, "screenshot*.png")) File.Delete(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
                await Task.Delay(50);
            }
        }));
    }

    /// <summary>At the end of the run: the private folder goes with whatever raylib left in it.</summary>
    public void RemoveRaylibFolder()
    {
        try
        {
            if (Directory.Exists(RaylibFolder)) Directory.Delete(RaylibFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void WaitAll()
    {
        try { Task.WaitAll([.. pending], TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        pending.Clear();
    }
}
