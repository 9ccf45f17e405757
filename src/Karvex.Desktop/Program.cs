namespace Karvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Karvex");
        return 0;
    }
}
