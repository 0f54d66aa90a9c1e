// Entry point: reads the command line, sets up the data folder and log, then runs the game.
namespace Splashdown;

public static class Program
{
    public static int Main(string[] args) => GameLauncher.Run(args);
}
