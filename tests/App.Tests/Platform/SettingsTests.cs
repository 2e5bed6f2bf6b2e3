/*
 * Checks how AppSettings.Load turns command-line arguments into settings, and what its text form
 * reveals. Service addresses are derived from the servers' root unless they are given themselves.
 * Doorman mode is read after RunOptions.Parse has taken its own options and passed on the rest.
 */
namespace Campus.App.Tests.Platform;

public class SettingsTests
{
    [Fact]
    public void Command_line_overrides_defaults_and_bases_follow_the_servers_root()
    {
        // Covers both spellings, "--Name value" and "--Name=value". The root's trailing slash is
        // dropped before "/api" is added, and an explicit BackendBase wins over the address
        // derived from the root.
        var s = AppSettings.Load(new[] { "--Servers", "http://127.0.0.1:7000/", "--DoormanPin", "9876", "--BackendBase=http://b.example" }, Path.GetTempPath());
        Assert.Equal("http://127.0.0.1:7000/api", s.ContentApi);
        Assert.Equal("http://b.example", s.Backend);
        Assert.Equal("9876", s.DoormanPin);
    }

    [Fact]
    public void The_settings_log_line_leaves_the_secrets_out()
    {
        var s = AppSettings.Load(new[] { "--ApiCredentials", "user:hunter2", "--AppSecret", "s3cr3t-s3cr3t-s3cr3", "--DoormanPin", "8642", "--DoormanKey", "door-k3y" }, Path.GetTempPath());
        var line = s.ToString();
        Assert.DoesNotContain("door-k3y", line);
        Assert.DoesNotContain("hunter2", line);
        // Only the beginning of the secret is searched for, so a shortened form of it would be
        // caught too.
        Assert.DoesNotContain("s3cr3t", line);
        Assert.DoesNotContain("8642", line);
    }

    /// <summary>
    /// A bare "--doorman" counts as true in any case, while "yes" does not. The word "none" gives
    /// an empty channel, and a trailing slash is cut off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--doorman" }, true, "http://127.0.0.1:5080/push")]
    [InlineData(new[] { "--Doorman", "true", "--Servers", "http://h:1/" }, true, "http://h:1/push")]
    [InlineData(new[] { "--Doorman", "yes" }, false, "http://127.0.0.1:5080/push")]
    [InlineData(new[] { "--PushChannel", "none" }, false, "")]
    [InlineData(new[] { "--PushChannel", "http://p.example/push/" }, false, "http://p.example/push")]
    public void Doorman_mode_and_the_push_channel_come_from_the_command_line(string[] args, bool doorman, string channel)
    {
        var (_, rest) = RunOptions.Parse(args);
        var s = AppSettings.Load(rest, Path.GetTempPath());
        Assert.Equal((doorman, channel), (s.Doorman, s.PushChannelAddress));
        Assert.Equal("", s.DoormanKey);  // no copy of the app carries a doorman key: the door's device is given it
    }
}
