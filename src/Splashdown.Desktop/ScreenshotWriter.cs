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

    public ScreenshotWriter(string screenshotFolder) => RaylibFolder = Path.Combine(screenshotFolder, ".raylib");

    /// <summary>A hidden folder of its own where raylib's native build drops the capture it makes on every F12
    /// (screenshotNNN.png, numbered from 000 each run, so beside the player's files it would overwrite them).
    /// Nothing else writes there, so clearing it can never touch a file the player made.</summary>
    public string RaylibFolder { get; }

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
        pending.Add(Task.Run(async () =>
        {
            for (int attempt = 0; attempt < 20 && ClearRaylibFolder(); attempt++) await Task.Delay(50);
        }));
    }

    /// <summary>Deletes raylib's captures (at the end of a run also those a killed earlier run left); false when the
    /// folder cannot be read.</summary>
    public bool ClearRaylibFolder()
    {
        try
        {
            if (Directory.Exists(RaylibFolder))
                foreach (var f in Directory.GetFiles(RaylibFolder, "screenshot*.png")) File.Delete(f);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void WaitAll()
    {
        try { Task.WaitAll([.. pending], TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        pending.Clear();
    }
}
