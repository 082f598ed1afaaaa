namespace Springshot.GmServer;

/// <summary>Entry point of the stand-alone game-management server (built in a later change).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The game-management server is not built yet.");
        return 1;
    }
}
