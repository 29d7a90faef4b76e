namespace Quillon.App;

/// <summary>Starts the game in a desktop window.</summary>
public static class GameLauncher
{
    public static int Run()
    {
        Console.WriteLine("Quillon: the desktop host is not wired yet.");
        return 0;
    }
}
