// Which platform the game believes it runs on; phone mode turns on the behaviours kept for Android.
namespace Splashdown.Engine.Platform;

public enum RuntimePlatform { Desktop, Android }

public static class AppPlatform
{
    public static RuntimePlatform Current { get; set; } = RuntimePlatform.Desktop;
    public static bool IsAndroid => Current == RuntimePlatform.Android;
}
