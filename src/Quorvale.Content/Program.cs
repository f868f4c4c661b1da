namespace Quorvale.Content;

/// <summary>Entry point of the content tool.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("quorvale-content: commands are being added (build, serve, verify).");
        return 2;
    }
}
