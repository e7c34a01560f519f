namespace Tavrin.Hall;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Tavrin hall: the engine host is not built yet.");
        return 0;
    }
}
