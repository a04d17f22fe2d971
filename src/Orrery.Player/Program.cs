using System.Globalization;
using EngineApi;
using Orrery.Player.Sample;

namespace Orrery.Player;

public static class Program
{
    private const string Usage = "usage: Orrery.Player [--headless] [--frames N] [--screenshot FILE.png] [--width W] [--height H]";

    public static int Main(string[] args)
    {
        bool headless = false;
        int frames = -1, width = 1280, height = 720;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--headless": headless = true; break;
                    case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--screenshot": screenshot = Next(); break;
                    case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: Console.Error.WriteLine("Unknown option '" + args[i] + "'\n" + Usage); return 2;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                Console.Error.WriteLine("Bad value for " + args[i] + ": " + e.Message + "\n" + Usage);
                return 2;
            }
        }
        return Run(headless, frames, screenshot, width, height);
    }

    public static int Run(bool headless, int frames, string? screenshot, int width, int height)
    {
        var device = RaylibDevice.Open(new WindowOptions { title = "Orrery sample", width = width, height = height, targetFrameRate = 60 }, headless, out var message);
        if (message is not null) Console.WriteLine(message);
        try
        {
            var runner = new FrameRunner(device);
            ForwardRenderer.Install();
            SampleScene.Build();
            if (frames < 0)
            {
                runner.Run();
                return 0;
            }
            for (int f = 0; f < frames; f++)
            {
                if (f == frames - 1 && screenshot is not null)
                {
                    if (device is RaylibDevice window) window.RequestScreenshot(screenshot);
                    else Console.WriteLine("Screenshot skipped: running headless, nothing is drawn.");
                }
                runner.RunFrame();
            }
            if (screenshot is not null && device is RaylibDevice) Console.WriteLine("Screenshot written to " + Path.GetFullPath(screenshot));
            FrameLoop.Shutdown();
            return 0;
        }
        finally { device.Dispose(); }
    }
}
