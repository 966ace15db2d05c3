/*
 * Obeys a parent process over standard input and output: each line read is one command, and each
 * gets one line back with the client count, the failures and a reply. Samples travel through a
 * temporary file whose path is the reply, and ReadSamples is the parent's side of that format.
 */
using System.Globalization;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>A client process of <see cref="SwarmProcesses"/>: runs its share of clients as told on its input.</summary>
internal static class SwarmChild
{
    public static async Task<int> RunAsync(BenchSettings settings)
    {
        using var log = ProcessStats.StartIf(settings.Stats, "clients " + Environment.ProcessId);
        var swarm = new ClientSwarm(settings.Url ?? throw new ArgumentException("--url is required"), TimeSpan.FromSeconds(settings.PingSeconds));
        await using var local = new LocalSwarm(swarm, settings.PumpThreads);
        // A null line means that the parent has closed our input; the loop ends and the swarm is
        // disposed.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var parts = line.Split(' ');
            string reply;
            // An exception becomes a reply, so the parent gets its answer and the process can take
            // further commands.
            try
            {
                reply = parts[0] switch
                {
                    "grow" => await GrowAsync(local, int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture)),
                    "measure" => WriteSamples(await local.MeasureAsync(Seconds(parts[1]), Seconds(parts[2]), parts[3] == "1")),
                    _ => "error unknown command " + parts[0],
                };
            }
            catch (Exception e)
            {
                // Line breaks would split the reply, and the parent reads exactly one line per
                // command.
                reply = "error " + e.Message.ReplaceLineEndings(" ");
            }
            Console.WriteLine($"{local.Count} {local.Failures} {reply}");
        }
        return 0;
    }

    private static TimeSpan Seconds(string text) => TimeSpan.FromSeconds(double.Parse(text, CultureInfo.InvariantCulture));

    private static async Task<string> GrowAsync(LocalSwarm swarm, int total, int perRoom)
    {
        await swarm.GrowToAsync(total, perRoom);
        return "ok";
    }

    /// <summary>
    /// Writes the samples as bare 8-byte doubles without a count; the reader deletes the file.
    /// </summary>
    private static string WriteSamples(double[] samples)
    {
        var path = Path.GetTempFileName();
        using var writer = new BinaryWriter(File.Create(path));
        foreach (var s in samples)
        {
            writer.Write(s);
        }
        return path;
    }

    /// <summary>
    /// Runs lazily: the file is read when enumeration starts, so it must still exist then.
    /// </summary>
    public static IEnumerable<double> ReadSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        for (var i = 0; i + 8 <= bytes.Length; i += 8)
        {
            yield return BitConverter.ToDouble(bytes, i);
        }
    }
}
