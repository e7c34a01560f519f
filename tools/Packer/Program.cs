/*
 * Command line front end of the packer: Main parses the arguments, hands the two folders and the
 * prefix key to ContentPacker.Pack and turns the outcome into an exit code. Progress goes to
 * standard output and errors to standard error.
 */
namespace Tavrin.Packer;

public static class Program
{
    private const string Usage = """
        Usage: Tavrin.Packer [--prefix-key KEY] SRC OUT

        Packs the content folder SRC into the install folder OUT (archives ".u3d" and the asset
        lists "AssetsList.ini"). OUT is replaced as a whole, and only when everything was written;
        an existing OUT must be an earlier pack output (it holds AssetsList.ini).

          SRC/hall/<name>/...            -> OUT/<name>.u3d, listed in OUT/AssetsList.ini
          SRC/hall/<file>                -> OUT/<file> (copied), listed in OUT/AssetsList.ini
          SRC/hall-scripted/<name>/...   -> OUT/<name>.u3d with the name-derived prefix, not listed
          SRC/modules/<M>/<name>/...     -> OUT/<M>/<name>.u3d, listed in OUT/<M>/<M>AssetsList.ini
          SRC/modules/<M>/<file>         -> OUT/<M>/<file> (copied), listed there

        Inside an archive folder every file becomes the asset "assets/<name>/<path>" (lower-case);
        "x.lua" becomes "x.bytes"; "x.png.meta" (JSON) holds import settings of "x.png".
        Names starting with "." are skipped. See tools/Packer/README.md.

          --prefix-key KEY   key of the prefix of hall-scripted archives (default: the build's key)
        """;

    /// <summary>
    /// Returns 0 after a pack or a help request, 1 when packing fails on input or file errors, and
    /// 2 for a wrong command line.
    /// </summary>
    public static int Main(string[] args)
    {
        var positional = new List<string>();
        string? key = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    Console.Out.WriteLine(Usage);
                    return 0;
                // Takes the next argument as it is, even one starting with "--"; the last key
                // given wins. Without a value the guard fails and the next case reports the option
                // as unknown.
                case "--prefix-key" when i + 1 < args.Length:
                    key = args[++i];
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    Console.Error.WriteLine($"packer: unknown option {a}");
                    Console.Error.WriteLine(Usage);
                    return 2;
                // An argument with a single dash, such as "-x", also lands here and counts as a
                // folder.
                default:
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Only a missing option selects the build's key. An empty KEY is passed on and makes
            // NamePrefix throw once a prefixed archive is built.
            var packer = new ContentPacker(Console.Out, new PackOptions { PrefixKey = key ?? ContentPacker.DefaultPrefixKey });
            packer.Pack(positional[0], positional[1]);
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("packer: " + e.Message);
            // Expected failures print one line without a stack trace; other exception types are
            // left to end the process.
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("packer: " + e.Message);
            return 1;
        }
    }
}
