// What a crash report says of the machine: the system, the .NET runtime, the processor count, the window's
// size and, once a window has opened, the graphics renderer's own name. Nothing that names the player.
using System.Runtime.InteropServices;

namespace Splashdown.Engine.Platform;

public static class MachineInfo
{
    /// <summary>The renderer's name as the graphics driver gives it; the window host sets it when it opens.</summary>
    public static string Renderer { get; set; } = "none (no window)";

    public static string OperatingSystem => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    public static string Runtime => $"{RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} processors";

    public static string Window => $"{Application.ScreenWidth} x {Application.ScreenHeight}";
}
