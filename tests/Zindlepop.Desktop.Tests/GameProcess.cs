using System.Diagnostics;

namespace Zindlepop.Desktop.Tests;

/// <summary>The game run as its own process on a script, headless or in the window, with its own data folder under DIR.</summary>
static class GameProcess
{
    /// <param name="environment">variables set for the game process only (its pictures folder, say)</param>
    public static (int code, string output, string error) RunScript(string dir, string scriptName, bool headless, string script,
        int timeoutSeconds = 180, IReadOnlyDictionary<string, string> environment = null)
    {
        var file = Path.Combine(dir, scriptName);
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zindlepop.dll"));
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--script", file, "--data-dir", Path.Combine(dir, headless ? "h" : "w"), "--log-level", "error" })
            psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(timeoutSeconds * 1000), "the game did not end");
        return (p.ExitCode, output, err.Result);
    }
}
