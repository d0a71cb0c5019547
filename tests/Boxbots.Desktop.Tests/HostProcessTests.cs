namespace Boxbots.Desktop.Tests;

public sealed class HostProcessTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_headless_run_of_the_executable_exits_0_after_its_frames()
    {
        var r = HostProcess.Run(Timeout, "--headless", "--content", content.Root, "--scene", "Tiny", "--frames", "20");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Errors);
    }

    [Fact]
    public void The_bundled_content_is_found_next_to_the_executable()
    {
        var r = HostProcess.Run(Timeout, "--headless", "--scene", "HostCheck", "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Errors);
    }

    [Theory]
    [InlineData("unknown scene 'Nope'", "--headless", "--scene", "Nope")]
    [InlineData("unknown argument '--bogus'", "--bogus")]
    [InlineData("--frames needs a whole number", "--headless", "--frames", "many")]
    public void Bad_input_exits_2_with_a_message_and_no_stack_trace(string message, params string[] args)
    {
        var r = HostProcess.Run(Timeout, new[] { "--content", content.Root }.Concat(args).ToArray());
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
        Assert.DoesNotContain("   at ", r.Errors);
    }
}
