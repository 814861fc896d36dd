using System.Diagnostics;

namespace Quillmarsh.Tests;

/// <summary>Runs the built game program as a separate process, as a player's shell would.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(params string[] args) => Run(TimeSpan.FromMinutes(2), args);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, null, args);

    /// <summary>
    /// Runs the game with changes to its environment (a null value removes the variable) and in a
    /// working folder of its own when one is given.
    /// </summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, string? workingDir, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quillmarsh.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDir is not null) psi.WorkingDirectory = workingDir;
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"game did not exit within {timeout}: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "quillmarsh-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
