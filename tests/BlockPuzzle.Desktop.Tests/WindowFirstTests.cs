using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>The window opened before the command line is read must be the one the command line then asks for, or none.</summary>
public class WindowFirstTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--seconds", "4", "--seed", "1", "--data-dir", "/tmp/d")]
    [InlineData(true, "--size", "720x1280", "--screenshot", "shot.png")]
    [InlineData(true, "--size=400x700")]
    [InlineData(true, "--size", "1x1")]
    [InlineData(true, "--nonsense")]
    [InlineData(true, "--tour", "pictures")]
    [InlineData(false, "--headless", "--seconds", "5")]
    [InlineData(false, "--seconds", "5", "--headless")]
    [InlineData(false, "prefs", "list")]
    [InlineData(false, "--data-dir", "/tmp/d", "analytics", "users")]
    [InlineData(false, "simulate", "--players", "3")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "-?")]
    [InlineData(false, "--version")]
    [InlineData(false, "@arguments.rsp")]
    public void A_window_opened_first_is_the_one_the_command_line_asks_for(bool opensFirst, params string[] args)
    {
        var guess = WindowFirst.SizeOf(args);
        RunOptions? ran = null;
        using var output = new StringWriter();
        using var error = new StringWriter();
        new AppCommandLine(o => { ran = o; return 0; }, _ => new MemoryPrefsStore(), output, error).Run(args);

        Assert.Equal(opensFirst, guess != null);
        // A guess may be wrong only where the command line then runs nothing: the hidden window closes unseen.
        if (guess != null && ran != null)
        {
            Assert.False(ran.Headless);
            Assert.Equal(guess, ran.Size);
        }
    }

    [Fact]
    public void Every_subcommand_is_known_to_want_no_window()
    {
        var cli = new AppCommandLine(_ => 0, _ => new MemoryPrefsStore(), TextWriter.Null, TextWriter.Null);

        Assert.Equal(cli.Root.Subcommands.Select(c => c.Name).Order(), WindowFirst.Subcommands.Order());
    }
}
