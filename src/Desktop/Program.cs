namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("The window host is not wired up yet.");
        return 0;
    }
}
