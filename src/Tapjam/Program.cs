using Tapjam.Platform;
using Tapjam.Platform.Hosting;
using Tapjam.Scenes;

namespace Tapjam;

public static class Program
{
    public static int Main(string[] args)
    {
        // Placeholder until the SDL host lands: runs the scenes headless for a moment.
        using var host = new HeadlessHost(AppScenes.All);
        host.LoadScene(0);
        host.Run(2);
        Console.WriteLine(string.Join("\n", host.Log.Lines));
        return 0;
    }
}
