namespace Kestrix.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kestrix: the game window arrives in a later build; the engine and game libraries are in place.");
        return 0;
    }
}
