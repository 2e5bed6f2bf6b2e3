namespace Campus.App.Tests.Platform;

public class SettingsTests
{
    [Fact]
    public void Command_line_overrides_defaults_and_bases_follow_the_servers_root()
    {
        var s = AppSettings.Load(new[] { "--Servers", "http://127.0.0.1:7000/", "--DoormanPin", "9876", "--BackendBase=http://b.example" }, Path.GetTempPath());
        Assert.Equal("http://127.0.0.1:7000/api", s.ContentApi);
        Assert.Equal("http://b.example", s.Backend);
        Assert.Equal("9876", s.DoormanPin);
    }

    [Fact]
    public void The_settings_log_line_leaves_the_secrets_out()
    {
        var s = AppSettings.Load(new[] { "--ApiCredentials", "user:hunter2", "--AppSecret", "s3cr3t-s3cr3t-s3cr3", "--DoormanPin", "8642" }, Path.GetTempPath());
        var line = s.ToString();
        Assert.DoesNotContain("hunter2", line);
        Assert.DoesNotContain("s3cr3t", line);
        Assert.DoesNotContain("8642", line);
    }
}
