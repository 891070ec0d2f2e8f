/*
 * Runs the built server as a separate process and checks its console output and exit code. The
 * first process picks a port and reports it; a second is then pointed at that same address, with
 * its own data directory, so that the busy port is the only conflict. The first must still answer
 * afterwards.
 */
using System.Diagnostics;

namespace Zindlepop.Server.Tests;

/// <summary>The server executable as an operator starts it.</summary>
public sealed class ProcessTests
{
    static Process Start(string dataDir, string urls)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // ArgumentList passes each value as one argument, so a path with spaces needs no quoting.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "zindlepop-server.dll"), "--urls", urls, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task The_server_says_where_it_listens_once_and_a_busy_port_is_one_line_and_exit_1()
    {
        var dir = Directory.CreateTempSubdirectory("zp-proc-").FullName;
        // Port 0 lets the system choose a free port, so the real address is known only from the
        // output.
        var first = Start(Path.Combine(dir, "a"), "http://127.0.0.1:0");
        try
        {
            var lines = new List<string>();
            string url = null;
            var until = DateTime.UtcNow.AddSeconds(60);
            while (url == null && DateTime.UtcNow < until)
            {
                var line = await first.StandardOutput.ReadLineAsync();
                if (line == null) break;
                lines.Add(line);
                var at = line.IndexOf("listening on ", StringComparison.Ordinal);
                // "listening on " is 13 characters long; the address runs from there to the next
                // space.
                if (at >= 0) url = line[(at + 13)..].Split(' ')[0];
            }
            Assert.True(url != null, "no listening line: " + string.Join("\n", lines));

            var second = Start(Path.Combine(dir, "b"), url);
            var err = await second.StandardError.ReadToEndAsync();
            var outText = await second.StandardOutput.ReadToEndAsync();
            await second.WaitForExitAsync();
            Assert.Equal(1, second.ExitCode);
            var errLines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(errLines);
            Assert.Contains("already in use", errLines[0]);
            Assert.DoesNotContain("   at ", err + outText);
            Assert.DoesNotContain("listening on", outText);

            // The first one is still serving, and said "listening on" once.
            using var http = new HttpClient();
            Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(url + "/api/v2/latest")).StatusCode);
            first.Kill();
            await first.WaitForExitAsync();
            // Killing the process ends its output, so this read finishes. Joined with the lines
            // already read, it covers the whole run.
            var rest = await first.StandardOutput.ReadToEndAsync();
            Assert.Single(lines.Concat(rest.Split('\n')), l => l.Contains("listening on"));
        }
        finally
        {
            // Reached with the process still running when an assertion failed before the Kill
            // above.
            if (!first.HasExited) first.Kill();
            Directory.Delete(dir, true);
        }
    }
}
