namespace Tavrin.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string area = args.Length > 0 ? args[0] : "all";
        string results = args.Length > 1 ? args[1] : Path.Combine("bench", "results");
        bool ran = false;
        if (area is "ui" or "all") { Ui.UiBench.Run(results); ran = true; }
        if (!ran) Console.Error.WriteLine($"bench: no suites for '{area}' yet");
        return 0;
    }
}
