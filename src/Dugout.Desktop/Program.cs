namespace Dugout.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("the window comes next");
        return 0;
    }
}
