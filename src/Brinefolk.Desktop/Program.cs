namespace Brinefolk.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("brinefolk: starting");
        return 0;
    }
}
