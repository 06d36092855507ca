namespace Packer;

/// <summary>Builds resource modules from the content folder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Packer: nothing to pack yet");
        return 0;
    }
}
