using System.Text;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Services;

public class LogFileTests
{
    [Fact]
    public void Log_lines_go_to_the_file_and_the_previous_run_is_kept()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("kestrix.log");
        File.WriteAllText(path, "last run\n");

        using (var log = LogFile.Open(path))
        {
            Assert.NotNull(log);
            Debug.Log("CfgLoad.Network.Fail");
            Debug.LogError("清理所有本地存储");
        }
        Debug.Log("after close");

        Assert.Equal(new[] { "CfgLoad.Network.Fail", "[error] 清理所有本地存储" }, File.ReadAllLines(path, Encoding.UTF8));
        Assert.Equal("last run\n", File.ReadAllText(tmp.File("kestrix.prev.log")));
    }

    [Fact]
    public void The_file_stops_growing_at_its_limit()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        string path = tmp.File("kestrix.log");
        using (LogFile.Open(path, maxBytes: 1000))
        {
            for (int i = 0; i < 500; i++) Debug.Log("the same error every frame " + i);
        }
        var lines = File.ReadAllLines(path);
        Assert.True(new FileInfo(path).Length < 1100);
        Assert.StartsWith("[log file full", lines[^1]);
        Assert.Equal("the same error every frame 0", lines[0]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_does_not_stop_the_game()
    {
        using var host = TestHost.Create();
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("blocker"), "");
        Assert.Null(LogFile.Open(Path.Combine(tmp.File("blocker"), "kestrix.log")));
        Debug.Log("still logging");
        Assert.Contains("still logging", host.LogLines);
    }
}
