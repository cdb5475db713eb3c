/*
 * Pins down what CommandLine.Parse accepts, the values it yields and the exact wording of its
 * refusals, plus the usage line. Each test passes an argument array straight to Parse and reads
 * the returned options object: a refused line shows as a message in Error, an accepted one as null
 * there. The tests start no game and share no state, so they can run in any order. Messages are
 * mostly compared in full, so rewording one means changing its row here too.
 */
namespace Cleave.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Rows sit at the edges of the rules. 0 and 10000001 are the nearest values outside the frame
    /// range. In "--screenshot --frames 5" the next option is not swallowed as the file name,
    /// whereas the -5 in "--frames -5" is read as a value and then refused. "--data /a --autoplay
    /// --data /b" shows that a repeat is caught even when the two are not adjacent.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number from 1 to 10000000, not 'abc'.")]
    [InlineData("--frames -5", "--frames takes a whole number from 1 to 10000000, not '-5'.")]
    [InlineData("--frames 0", "--frames takes a whole number from 1 to 10000000, not '0'.")]
    [InlineData("--frames 10000001", "--frames takes a whole number from 1 to 10000000, not '10000001'.")]
    [InlineData("--frames 1.5", "--frames takes a whole number from 1 to 10000000, not '1.5'.")]
    [InlineData("--headless --seed abc", "--seed takes a whole number, not 'abc'.")]
    [InlineData("--frames", "--frames needs a value (N: a whole number from 1 to 10000000).")]
    [InlineData("--screenshot --frames 5", "--screenshot needs a value (PATH: a file name).")]
    [InlineData("--fast", "Unknown option '--fast'.")]
    [InlineData("--demo", "--demo works only with --sandbox.")]
    [InlineData("--seed 4", "--seed works only with --headless or --screenshot (play in the window is not seeded).")]
    [InlineData("--sandbox --seed 4", "--seed works only with --headless or --screenshot (play in the window is not seeded).")]
    [InlineData("--screenshot x.png", "--screenshot needs --frames N.")]
    [InlineData("--headless --frames 5 --screenshot x.png", "--screenshot needs the window; drop --headless.")]
    [InlineData("--level 0", "--level takes a level number from 1, not '0'.")]
    [InlineData("--sandbox --level 2", "--level plays the game; drop --sandbox.")]
    [InlineData("--levels 1-3", "--levels works only with --autoplay.")]
    [InlineData("--autoplay --levels 3-1", "--levels takes a range of level numbers A-B with 1 <= A <= B, or one number, not '3-1'.")]
    [InlineData("--autoplay --level 2 --levels 1-3", "--levels and --level cannot be given together.")]
    [InlineData("--sandbox --dev", "--dev plays the game; drop --sandbox.")]
    [InlineData("--size 1080", "--size takes a window size WxH, each from 64 to 8192 pixels, not '1080'.")]
    [InlineData("--size 10x1920", "--size takes a window size WxH, each from 64 to 8192 pixels, not '10x1920'.")]
    [InlineData("--headless --size 1080x1920", "--size needs the window; drop --headless.")]
    [InlineData("--level 3 --level 4", "--level is given twice.")]
    [InlineData("--headless --headless", "--headless is given twice.")]
    [InlineData("--data", "--data needs a value (DIR: a folder).")]
    [InlineData("--data /a --autoplay --data /b", "--data is given twice.")]
    [InlineData("--sandbox --record run.rec", "--record records the game; drop --sandbox.")]
    [InlineData("--record run.rec --screenshot x.png --frames 5", "--record and --screenshot cannot be given together.")]
    [InlineData("--replay", "--replay needs a value (FILE: a file name).")]
    [InlineData("--headless --replay run.rec --seed 4", "--replay plays a recorded run as it was (at its own screen size): only --headless and --verbose go with it.")]
    [InlineData("--replay run.rec --autoplay", "--replay plays a recorded run as it was (at its own screen size): only --headless and --verbose go with it.")]
    [InlineData("--replay run.rec --level 3", "--replay plays a recorded run as it was (at its own screen size): only --headless and --verbose go with it.")]
    [InlineData("--replay run.rec --size 600x900", "--replay plays a recorded run as it was (at its own screen size): only --headless and --verbose go with it.")]
    [InlineData("--replay run.rec --record again.rec", "--replay plays a recorded run as it was (at its own screen size): only --headless and --verbose go with it.")]
    [InlineData("--sandbox --level-file mine.json", "--level-file plays the game; drop --sandbox.")]
    [InlineData("--autoplay --levels 1-3 --level-file mine.json", "--level-file plays one level: give its number with --level N, not --levels.")]
    [InlineData("--replay run.rec --data /tmp/d", "--replay plays a recorded run as it was (at its own screen size): only --headless and --verbose go with it.")]
    [InlineData("--level-file mine.json --data /tmp/d", "--level-file plays in a data folder of its own (your record is never changed); drop --data.")]
    public void BadOptions_SayWhichOptionAndValue(string line, string error)
    {
        // Splitting at each single space means a row cannot hold a value containing a space, and a
        // doubled space would pass an empty argument. A lone "--frames" becomes a one-element
        // array, which tests an option with nothing after it.
        var options = CommandLine.Parse(line.Split(' '));
        Assert.Equal(error, options.Error);
    }

    [Fact]
    public void AHugeValue_IsQuotedCutShort()
    {
        // All digits, so the seed is refused for its size and not for a stray character.
        var digits = new string('7', 100_000);
        var options = CommandLine.Parse(["--headless", "--seed", digits]);
        // The quote keeps the first 80 characters and then gives the full length, 100000.
        Assert.Equal($"--seed takes a whole number, not '{new string('7', 80)}… (100000 characters)'.", options.Error);
        Assert.StartsWith("Unknown option '--xxxxx", CommandLine.Parse(["--" + new string('x', 5_000)]).Error);
        // The prefix check alone would also pass if all 5,002 characters were echoed; the length
        // limit is what proves the cut.
        Assert.True(CommandLine.Parse(["--" + new string('x', 5_000)]).Error!.Length < 200);
    }

    [Fact]
    public void GoodOptions_AreRead_InAnyOrder()
    {
        // --demo comes before the --sandbox it depends on, so rules about combinations can only be
        // judged once the whole line has been read.
        var window = CommandLine.Parse(["--demo", "--frames", "120", "--sandbox", "--screenshot", "/tmp/s.png", "--verbose"]);
        Assert.Null(window.Error);
        Assert.Equal((true, true, 120, "/tmp/s.png", true, false), (window.Sandbox, window.Demo, window.Frames, window.Screenshot, window.Verbose, window.Headless));

        // -7 must be taken as the seed's value despite its leading dash, and 10000000 shows that
        // the upper frame limit is inclusive.
        var headless = CommandLine.Parse(["--headless", "--seed", "-7", "--frames", "10000000", "--sandbox", "--demo"]);
        Assert.Null(headless.Error);
        Assert.Equal((true, -7, 10_000_000, true), (headless.Headless, headless.Seed, headless.Frames, headless.Demo));
        Assert.Null(CommandLine.Parse(["--seed", "3", "--screenshot", "s.png", "--frames", "2"]).Error);

        // With no arguments Frames stays null, which keeps "not given" apart from any number,
        // while Seed and the window size fall back to defaults.
        var plain = CommandLine.Parse([]);
        Assert.Equal((null, null, 1), (plain.Error, plain.Frames, plain.Seed));
        Assert.Equal((false, 540, 960), (plain.Dev, plain.Width, plain.Height));

        var data = CommandLine.Parse(["--autoplay", "--data", "some/folder"]);
        Assert.Equal((null, "some/folder"), (data.Error, data.Data));

        var dev = CommandLine.Parse(["--size", "1080x1920", "--dev"]);
        Assert.Equal((null, true, 1080, 1920), (dev.Error, dev.Dev, dev.Width, dev.Height));
        // Position matters for help: a bad value ahead of -h still gives an error, but with -h
        // first Help is set despite the bad value after it.
        Assert.True(CommandLine.Parse(["--frames", "x", "-h"]).Error != null);
        Assert.True(CommandLine.Parse(["-h", "--frames", "x"]).Help);
    }

    [Fact]
    public void UsageLine_ShowsEveryOption()
    {
        // Compared as one literal, order included, so a new option has to be added to both Usage
        // and this string.
        Assert.Equal("usage: Cleave [--sandbox] [--demo] [--level N] [--autoplay] [--levels A-B] [--headless] [--frames N] [--seed S] [--screenshot PATH] [--dev] [--size WxH] [--verbose] [--counts] [--data DIR] [--level-file PATH] [--record FILE] [--replay FILE] [--help]",
            CommandLine.Usage);
    }
}
