namespace Zindlepop.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("zindlepop-server: not built yet");
        return 1;
    }
}
