// Which platform the game believes it runs on; phone mode turns on the behaviours kept for Android.
namespace Splashdown.Engine.Platform;

public enum RuntimePlatform { Desktop, Android }

public static class AppPlatform
{
    public static RuntimePlatform Current { get => RunKind.Of.Current; set => RunKind.Of.Current = value; }
    public static bool IsAndroid => Current == RuntimePlatform.Android;

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunKind
    {
        public static RunKind Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunKind>();

        public RuntimePlatform Current = RuntimePlatform.Desktop;
    }
}
