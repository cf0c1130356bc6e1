namespace Brinefolk.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("bench: no suites yet");
        return 0;
    }
}
