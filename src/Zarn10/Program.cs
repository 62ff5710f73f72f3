namespace Zarn10.Game;

static class Program
{
    static int Main(string[] args)
    {
        Console.Error.WriteLine("Zarn10: the game is not built yet; run the tests with 'dotnet test'.");
        return 1;
    }
}
