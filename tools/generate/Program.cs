namespace Tools.Generate;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("nothing to generate yet");
        return 0;
    }
}
