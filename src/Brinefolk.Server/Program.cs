namespace Brinefolk.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("brinefolk-server: starting");
        return 0;
    }
}
