using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using BlockPuzzle.StandIns.Remote;

namespace BlockPuzzle.Lab;

/// <summary>A problem with what a run was given: the line to print and the exit code (2 usage, 1 files).</summary>
public sealed class LabException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// A run's folder: <c>run.json</c> (what was asked, so a resumed run is the same run), the templates as
/// they were at the start (<c>templates/A.json</c>, <c>B.json</c>), the players' folders, and at the
/// end <c>summary.json</c> and <c>report.html</c>.
/// </summary>
public static class RunFolder
{
    public const string RunFile = "run.json";
    public const string SummaryFile = "summary.json";
    public const string ReportFile = "report.html";
    public const string LockFile = "simulate.lock";

    /// <summary>
    /// One simulate at a time in a run's folder (two would play the same players into the same folders): a lock on
    /// <c>simulate.lock</c> held for the run, let go by the system however the process ends.
    /// </summary>
    public static FileStream Lock(string outDir)
    {
        var path = Path.Combine(outDir, LockFile);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new LabException($"simulate: another simulate is running in {outDir}; wait for it to end, or use another folder", 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LabException($"simulate: cannot use {outDir}: {e.Message}", 1);
        }
    }

    /// <summary>Reads and checks a template: it must be one, and each of its conditions must be readable here.</summary>
    public static string CheckTemplate(string path)
    {
        string text;
        try
        {
            // A pipe would hold the run for ever, and the players' processes take no larger document.
            text = Engine.Platform.DataFile.ReadText(path, TemplateRemoteConfigService.MaxDocumentBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LabException($"simulate: cannot read the template {path}: {e.Message}", 1);
        }
        if (!RemoteConfigTemplate.TryParse(text, out _, out var error)) throw new LabException($"simulate: {path} is not a template: {error}", 1);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.TryGetProperty("conditions", out var conditions) && conditions.ValueKind == JsonValueKind.Array)
        {
            var probe = new TemplateConditions(new ConditionContext
            {
                AppId = "",
                AppVersion = "1.0",
                Os = "linux",
                Language = "",
                Country = "",
                RandomizationId = () => "probe",
                UtcNow = () => SimulationPlan.FirstDayUtc,
            });
            foreach (var c in conditions.EnumerateArray())
            {
                var name = c.TryGetProperty("name", out var n) ? n.GetString() : "(no name)";
                var expression = c.TryGetProperty("expression", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
                probe.Holds(expression, out var why);
                if (why != null) throw new LabException($"simulate: {path}: condition \"{name}\" cannot be read: {why}", 1);
            }
        }
        return text;
    }

    /// <summary>
    /// Makes the folder for a run, or checks that it holds this same run when resuming. A folder with
    /// anything else in it is refused: a run never mixes its players with another's.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Prepare(string outDir, JsonObject request, IReadOnlyDictionary<string, string> templateTexts, bool resume)
    {
        var runFile = Path.Combine(outDir, RunFile);
        var asked = request.ToJsonString();
        try
        {
            if (File.Exists(runFile))
            {
                var kept = JsonNode.Parse(File.ReadAllText(runFile))?.ToJsonString();
                if (kept != asked)
                    throw new LabException($"simulate: {outDir} holds another run (its {RunFile} asks for something else); use another folder", 1);
                if (!resume) throw new LabException($"simulate: {outDir} holds this run already; --resume goes on with it", 1);
            }
            else if (File.Exists(outDir)) throw new LabException($"simulate: {outDir} is a file; --out names the run's folder", 1);
            else if (Directory.Exists(outDir) && Directory.EnumerateFileSystemEntries(outDir).Any())
                throw new LabException($"simulate: {outDir} is not empty and holds no run; use an empty or new folder", 1);
            Directory.CreateDirectory(Path.Combine(outDir, "templates"));
            var paths = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (arm, text) in templateTexts)
            {
                var path = Path.Combine(outDir, "templates", arm + ".json");
                if (!File.Exists(path)) File.WriteAllText(path, text);
                paths[arm] = path;
            }
            if (!File.Exists(runFile)) File.WriteAllText(runFile, request.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return paths;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LabException($"simulate: cannot use {Path.GetFullPath(outDir)}: {e.Message}", 1);
        }
    }

    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>What a run asked for, from its run.json: its days, and the rest but the shard (the same for every shard of one run).</summary>
    public static (long days, string run) RunOf(string runFolder)
    {
        var path = Path.Combine(runFolder, RunFile);
        try
        {
            var run = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new LabException($"simulate merge: {path} is not a run", 1);
            var days = run["days"]?.GetValue<int>() ?? throw new LabException($"simulate merge: {path} has no days", 1);
            run.Remove("shard");
            return (days, run.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            throw new LabException($"simulate merge: {runFolder} is not a run folder ({RunFile}: {e.Message})", 1);
        }
    }
}
