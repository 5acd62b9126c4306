using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PipTumble.ScaleBench;

/// <summary>Reads of the boards by wrk, a process of its own: each connection asks again as soon as it is answered; its latency percentiles are what it reports.</summary>
public static partial class Readers
{
    public static bool HaveWrk() => File.Exists("/usr/bin/wrk");

    /// <summary>Ranks of random players among <paramref name="players"/> (or the top 10 when none) for <paramref name="seconds"/>; gives wrk's rate and percentiles in one line.</summary>
    public static async Task<string> Wrk(string work, Uri service, IReadOnlyList<Guid>? players, string board, int seconds)
    {
        string script = Path.Combine(work, players == null ? "top.lua" : "rank.lua");
        if (players == null)
        {
            File.WriteAllText(script, $"request = function() return wrk.format(\"GET\", \"/v1/boards/{board}/top?count=10\") end\n");
        }
        else
        {
            string ids = Path.Combine(work, "players.txt");
            File.WriteAllLines(ids, players.Select(p => p.ToString()));
            File.WriteAllText(script,
                $"local ids = {{}}\nfor line in io.lines(\"{ids}\") do ids[#ids + 1] = line end\n" +
                "math.randomseed(os.time() + math.floor(os.clock() * 1000000))\n" +
                $"request = function() return wrk.format(\"GET\", \"/v1/boards/{board}/players/\" .. ids[math.random(#ids)] .. \"?around=2\") end\n");
        }
        var info = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-t1", "-c2", $"-d{seconds}s", "--latency", "--timeout", "5s", "-s", script, service.ToString().TrimEnd('/') }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        string Pick(string label) => Regex.Match(output, @"^\s*" + Regex.Escape(label) + @"\s+(\S+)", RegexOptions.Multiline).Groups[1].Value;
        string rate = Regex.Match(output, @"Requests/sec:\s+(\S+)").Groups[1].Value;
        string errors = Regex.Match(output, @"Non-2xx or 3xx responses: (\d+)").Groups[1].Value;
        return $"{rate}/s p50 {Pick("50%")} p90 {Pick("90%")} p99 {Pick("99%")}" + (errors.Length > 0 ? $", {errors} not answered 2xx" : "");
    }
}
