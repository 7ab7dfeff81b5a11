namespace Velmora;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Velmora: the window host is not wired yet.");
        return 0;
    }
}
