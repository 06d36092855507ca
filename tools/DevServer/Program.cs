namespace DevServer;

/// <summary>Local services for the app and the tests: lobby, resource modules, game server.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("DevServer: no services yet");
        return 0;
    }
}
