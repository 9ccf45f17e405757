namespace Karvex.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Karvex server");
        return 0;
    }
}
