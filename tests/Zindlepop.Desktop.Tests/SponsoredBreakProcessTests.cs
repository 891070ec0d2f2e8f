using System.Diagnostics;
using System.Text.Json;

namespace Zindlepop.Desktop.Tests;

/// <summary>A colour unlocked by a sponsored break in the window, from a script of clicks and frames only.</summary>
[Collection("window")]
public sealed class SponsoredBreakProcessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zp-break-" + Guid.NewGuid().ToString("N"));

    public SponsoredBreakProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The id of the first colour of the table that is unlocked by an ad (its picker item and record index).</summary>
    static int FirstAdLockedColour()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Json", "TableColorList.json")));
        foreach (var row in doc.RootElement.EnumerateObject())
            if (row.Value.GetProperty("LockedType").GetInt32() == 1) return row.Value.GetProperty("ID").GetInt32();
        throw new InvalidOperationException("the colour table has no ad-locked colour");
    }

    (int code, string error, List<bool> unlocked) Run(string name, params string[] script)
    {
        var data = Path.Combine(_dir, name);
        var file = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zindlepop.dll"));
        foreach (var a in new[] { "--paint", "Duck", "--script", file, "--data-dir", data, "--log-level", "error" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(180_000), "the game did not end");
        using var rec = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "CharacterData")));
        var unlocked = rec.RootElement.GetProperty("data").GetProperty("_paintBallUnlock").EnumerateArray().Select(e => e.GetBoolean()).ToList();
        return (p.ExitCode, err.Result, unlocked);
    }

    static string[] Script(int colour, int framesBeforeClose) => new[]
    {
        "frames 80",
        "click BtnClaim", "frames 20",           // the daily bonus of a fresh player
        "click btnToolColor", "frames 20",
        "click BtnColorItem" + (colour == 0 ? "" : colour.ToString()), "frames 20",
        "click BtnPlayAD", "frames " + framesBeforeClose,
        "click BtnBreakClose", "frames 20",
    };

    [WindowFact]
    public void AnEarlyCloseLeavesTheColourLockedAndAWatchedBreakUnlocksIt()
    {
        int colour = FirstAdLockedColour();
        // At 40 frames a second the break runs 200 frames; a slow machine only makes frames longer.
        var early = Run("early", Script(colour, 10));
        Assert.True(early.code == 0, early.error);
        Assert.False(early.unlocked[colour]);

        var watched = Run("watched", Script(colour, 240));
        Assert.True(watched.code == 0, watched.error);
        Assert.True(watched.unlocked[colour]);
        // Exactly that colour: everything else is as the early run left it.
        Assert.Equal(early.unlocked.Select((u, i) => u || i == colour), watched.unlocked);
    }
}
