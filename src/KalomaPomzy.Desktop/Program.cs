namespace KalomaPomzy.Desktop;
static class Program
{
    static int Main()
    {
        Console.Error.WriteLine("The game window is not built yet.");
        return 1;
    }
}
