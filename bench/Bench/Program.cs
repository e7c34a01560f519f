namespace Tavrin.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("bench: no suites yet");
        return 0;
    }
}
