/*
 * Turns the command line into one packing run or one key-pair creation, and the outcome into an
 * exit code. Main reads the arguments left to right into locals, loads the signing key if one was
 * named, and hands everything to ModulePacker.Pack, which reports problems in its result. The exit
 * code is 0 on success, 1 when packing reported errors and 2 when the arguments or the signing key
 * are refused.
 */
namespace Packer;

/// <summary>
/// Builds resource modules from the content folder:
/// <c>dotnet run --project tools/Packer -- --content DIR --out DIR [--module NAME]... [--key HEX] [--sign-key PEM] [--release N] [--previous DIR]</c>;
/// makes a signing key pair with <c>--new-key PRIVATE.pem PUBLIC.pem</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null, signKey = null, previous = null;
        int release = 0;
        byte[]? key = null;
        // Left empty, this list makes Pack take every content folder whose name does not start
        // with a dot.
        var modules = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a consumed value is not read again as an option: at i
            // = 0, "--out dist" yields "dist" and leaves i at 1. Past the last argument it returns
            // null.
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
                case "--sign-key": signKey = Next(); break;
                case "--previous": previous = Next(); break;
                case "--release":
                    // NumberStyles.None admits digits only, so "+3" and "-1" are refused, as is a
                    // missing value. Zero is refused too, because Pack reads 0 as "derive the
                    // number from the previous release".
                    if (!int.TryParse(Next(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out release) || release < 1)
                    {
                        return Usage("--release needs a whole number from 1");
                    }
                    break;
                case "--new-key":
                {
                    // Initialisers run in order, so the private path must come first.
                    string? priv = Next(), pub = Next();
                    if (priv is null || pub is null) return Usage("--new-key needs the private and the public key file");
                    ModuleSigner.CreateKeyPair(priv, pub);
                    Console.WriteLine("Packer: wrote the key pair " + priv + " (private) and " + pub + " (public)");
                    return 0;
                }
                default: return Usage("unknown argument " + args[i]);
            }
        }
        if (content is null || output is null) return Usage("--content and --out are required");
        System.Security.Cryptography.RSA? signer = null;
        if (signKey != null)
        {
            try
            {
                signer = ModuleSigner.LoadPrivateKey(signKey);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                return Usage("the signing key " + signKey + " cannot be read: " + ex.Message);
            }
        }
        // A null signer is allowed here; Pack then writes unsigned modules.
        using (signer)
        {
            var result = ModulePacker.Pack(content, output, modules, key, signer, release, previous);
            foreach (var e in result.Errors) Console.Error.WriteLine("Packer: " + e);
            foreach (var m in result.Modules) Console.WriteLine("Packer: wrote module " + m + " to " + Path.Combine(output, m) + (signer is null ? " (unsigned)" : " (signed)"));
            // Modules without errors are still written when another fails, so 1 can follow "wrote
            // module" lines.
            return result.Ok ? 0 : 1;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("Packer: " + problem);
        Console.Error.WriteLine("usage: Packer --content DIR --out DIR [--module NAME]... [--key HEX] [--sign-key PRIVATE.pem] [--release N] [--previous DIR]");
        Console.Error.WriteLine("       Packer --new-key PRIVATE.pem PUBLIC.pem");
        return 2;
    }
}
