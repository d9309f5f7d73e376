namespace QuarryHall.Engine;

/// <summary>
/// What the game asks of the program around it: the version text, the frame rate to aim for, the
/// platform and language, and a way to quit. The host fills it in before the first scene loads;
/// each running game has its own, like <see cref="RunStatic{T}"/>.
/// </summary>
public static class Application
{
    public sealed class State
    {
        public string Version = "0.0.0";
        public int TargetFrameRate = 60;
        public string Platform = "Headless";
        public string SystemLanguage = "English";
        public bool QuitRequested;
    }

    private static State Current => RunStatic<State>.Value;

    /// <summary>The app's version text, digits and dots (e.g. "1.0.7").</summary>
    public static string version
    {
        get => Current.Version;
        set => Current.Version = value;
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public static int targetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }

    public static string platform
    {
        get => Current.Platform;
        set => Current.Platform = value;
    }

    /// <summary>The system language's English name, e.g. "Russian".</summary>
    public static string systemLanguage
    {
        get => Current.SystemLanguage;
        set => Current.SystemLanguage = value;
    }

    /// <summary>Asks the host to close at the end of the frame.</summary>
    public static void Quit() => Current.QuitRequested = true;

    public static bool isQuitRequested => Current.QuitRequested;
}
