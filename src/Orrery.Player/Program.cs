namespace Orrery.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orrery Player: no demo exists yet.");
        return 0;
    }
}
