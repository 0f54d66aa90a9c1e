// Whether the process that named a file or folder after itself is still running, so what it left
// behind can be cleared without ever touching what a running game is writing.
using System.Diagnostics;
using System.Globalization;

namespace Splashdown.Engine.Platform;

public static class ProcessIds
{
    public static int Own => Environment.ProcessId;

    /// <summary>True while a process with this id runs; a reused id only keeps a leftover a little longer.</summary>
    public static bool IsRunning(int pid)
    {
        if (pid <= 0) return false;
        if (pid == Own) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return e is System.ComponentModel.Win32Exception; // it exists but may not be asked about: keep its files
        }
    }

    /// <summary>The process id a name starts with ("1234-..."), or 0 when it starts with none.</summary>
    public static int Leading(ReadOnlySpan<char> name)
    {
        int dash = name.IndexOf('-');
        if (dash <= 0) return 0;
        return int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : 0;
    }
}
