namespace Orrery.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: orrery build GAME_FOLDER -o PACKAGE");
        return 2;
    }
}
