/*
 * Starts a .NET dll in a dotnet process of its own and hands back its exit code with all it
 * printed. The caller's variables go over the inherited environment. A child that outlives the
 * timeout is killed, and what it had printed goes into the exception.
 */
using System.Diagnostics;

namespace Ludo.Testing;

/// <summary>Runs a program as a child process (so a crash in native code fails the test, not the test run).</summary>
public static class Child
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Output}\n--- stderr ---\n{Errors}";
    }

    /// <summary>The dotnet host that runs this test process.</summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    /// <summary>Runs <c>dotnet DLL args</c>, waiting at most <paramref name="timeout"/>.</summary>
    public static Result RunDll(string dll, IEnumerable<string> args, TimeSpan timeout, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
        // Both pipes are read while the child runs: a child that fills a pipe nobody reads blocks
        // on its write and would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Descendants go too, since they can hold the inherited pipes open, and the two reads
            // below end only when every writer has closed.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish in {timeout.TotalSeconds:0} s\n{output.Result}\n{errors.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
