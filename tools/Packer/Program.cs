namespace Packer;

/// <summary>
/// Builds resource modules from the content folder:
/// <c>dotnet run --project tools/Packer -- --content DIR --out DIR [--module NAME]... [--key HEX]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null;
        byte[]? key = null;
        var modules = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next(); break;
                case "--out": output = Next(); break;
                case "--module": if (Next() is { } m) modules.Add(m); break;
                case "--key":
                    key = Engine.BundleScramble.ParseKey(Next() ?? string.Empty);
                    if (key is null) return Usage("--key needs 112 hexadecimal digits");
                    break;
                default: return Usage("unknown argument " + args[i]);
            }
        }
        if (content is null || output is null) return Usage("--content and --out are required");
        var result = ModulePacker.Pack(content, output, modules, key);
        foreach (var e in result.Errors) Console.Error.WriteLine("Packer: " + e);
        foreach (var m in result.Modules) Console.WriteLine("Packer: wrote module " + m + " to " + Path.Combine(output, m));
        return result.Ok ? 0 : 1;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("Packer: " + problem);
        Console.Error.WriteLine("usage: Packer --content DIR --out DIR [--module NAME]... [--key HEX]");
        return 2;
    }
}
