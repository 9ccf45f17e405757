namespace Karvex.Server.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Karvex.Server.Bench relay");
        return 0;
    }
}
