namespace Karvex.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Karvex.Bench <engine|run|dispatch>");
        return 0;
    }
}
