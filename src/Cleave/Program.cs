using Cleave;

// Command line: no options opens the window; --headless [--frames N] runs without one;
// --screenshot PATH --frames N draws N frames, writes the last one as a PNG and exits.
var options = Options.Parse(args);
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine("usage: Cleave [--headless] [--frames N] [--screenshot PATH]");
    return 2;
}

if (options.Headless)
{
    using var host = new HeadlessHost();
    TestScene.Build();
    host.Step(options.Frames > 0 ? options.Frames : 60);
    Console.WriteLine($"Ran {host.Frame} frames headless.");
    return 0;
}

WindowHost window;
try
{
    window = new WindowHost();
}
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
using (window)
{
    if (options.Screenshot != null) window.FixedFrameTime = 1f / 60f; // the same picture on every machine
    TestScene.Build();
    window.Run(options.Frames, options.Screenshot);
}
return 0;

namespace Cleave
{
    internal sealed record Options(bool Headless, int Frames, string? Screenshot, string? Error)
    {
        public static Options Parse(string[] args)
        {
            bool headless = false;
            int frames = 0;
            string? screenshot = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--headless": headless = true; break;
                    case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0: i++; break;
                    case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                    default: return new Options(false, 0, null, $"Unknown or incomplete option '{args[i]}'.");
                }
            }
            if (screenshot != null && frames <= 0) return new Options(false, 0, null, "--screenshot needs --frames N.");
            if (screenshot != null && headless) return new Options(false, 0, null, "--screenshot needs the window; drop --headless.");
            return new Options(headless, frames, screenshot, null);
        }
    }
}
