/*
 * Starts the real game as a separate process on a server folder or port it cannot use, then checks
 * what the player sees and what the log holds. Each test spoils one thing first (a garbage
 * database, an occupied port, a read-only or full tmpfs), RunOn plays the game headless and hands
 * back its dump and log, and AssertToldOnce judges both. The tmpfs attribute uses the test class's
 * Mount and Unmount to try a mount beforehand, so its theory is skipped rather than failed where
 * mounting is not possible.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Karvex.Desktop;

namespace Karvex.Tests.Desktop;

/// <summary>
/// A theory that needs a small file system of its own (a tmpfs, mounted by the test): skipped, saying why, where
/// the test may not mount one (not root, or no mount in this container).
/// </summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Lazy runs the probe once and keeps its answer: null means a tmpfs can be mounted, and text
    /// is the reason shown for the skip.
    /// </summary>
    private static readonly Lazy<string?> missing = new(Probe);

    public TmpfsTheoryAttribute()
    {
        if (missing.Value is { } why) Skip = "no tmpfs can be mounted here (" + why + ")";
    }

    /// <summary>
    /// Tries a real mount and unmount, since running on Linux says nothing about the right to
    /// mount. The folder is deleted non-recursively at the end, so it has to be unmounted and empty
    /// by then.
    /// </summary>
    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        var dir = Path.Combine(Path.GetTempPath(), "karvex-probe-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var (code, err) = ServerStartFailureTests.Mount(dir, "size=64k");
            if (code != 0) return err.Trim();
            ServerStartFailureTests.Unmount(dir);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the mount program is not there, so a missing tool
            // becomes a reason to skip as well.
            return e.Message;
        }
        finally
        {
            Directory.Delete(dir);
        }
    }
}

/// <summary>The embedded server that cannot start: the real game as a process, beside the other tests.</summary>
[Trait("Tier", "process")]
public class ServerStartFailureTests
{
    /// <summary>
    /// Returns mount's exit code (0 is success) with its error text and leaves the judgement to the
    /// caller: the probe skips, the test fails. Arguments go in one by one, so a path with spaces
    /// stays whole.
    /// </summary>
    internal static (int code, string err) Mount(string dir, string options)
    {
        var psi = new ProcessStartInfo("mount") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-t", "tmpfs", "-o", options, "tmpfs", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err);
    }

    internal static void Unmount(string dir)
    {
        using var p = Process.Start(new ProcessStartInfo("umount", dir) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
    }

    /// <summary>Runs the game for 12 s of (paced) time on a server folder that cannot be used; its dump and log.</summary>
    private static (JsonNode dump, string log) RunOn(TempDir dir, string serverDir, int[]? ports = null)
    {
        var psi = DesktopProgram.StartInfo("--data", dir.path, "--headless", "--seconds", "12", "--dump", dir.File("dump.json"));
        psi.Environment[DesktopProgram.ServerDataVariable] = serverDir;
        if (ports != null)
        {
            psi.Environment["KARVEX_GAME_PORT"] = ports[0].ToString(System.Globalization.CultureInfo.InvariantCulture);
            psi.Environment["KARVEX_REST_PORT"] = ports[1].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained in the background; otherwise a talkative child could block on a
        // full pipe and never exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // 90 s leaves ample room for 12 s of play. A game that hangs is killed with its child
        // processes, and the exit code check below then fails the test.
        if (!p.WaitForExit(90000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.GetAwaiter().GetResult());
        return (JsonNode.Parse(File.ReadAllText(dir.File("dump.json")))!, File.ReadAllText(dir.File(Program.LogFileName)));
    }

    /// <summary>
    /// Said once on screen; in the log at the first of the dozen checks of 12 s (the game checks every second) and
    /// again only at the fourth: the pauses between the lines grow.
    /// </summary>
    private static void AssertToldOnce(JsonNode dump, string log, string logFragment, string noticeFragment)
    {
        Assert.Contains(noticeFragment, ServerHandOverTests.Label(dump, "storageNoticeText") ?? "(no notice)", StringComparison.Ordinal);
        var lines = log.Split('\n').Where(l => l.Contains(logFragment, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 2, string.Join("\n", lines));
        Assert.DoesNotContain("in a row", lines[0], StringComparison.Ordinal);
        Assert.Contains("(check 4 in a row", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedDatabaseIsSaidOnScreenWithWhatToDoAndLoggedOnce()
    {
        using var dir = new TempDir();
        var serverDir = dir.File("machine-server");
        Directory.CreateDirectory(serverDir);
        // The file is there and has a size, but holds 8192 '#' characters, so the start fails on
        // the content and not on a missing file.
        File.WriteAllText(Path.Combine(serverDir, "karvex.db"), new string('#', 8192));
        var (dump, log) = RunOn(dir, serverDir);
        AssertToldOnce(dump, log, "::_EmbeddedServer start failed", "move a damaged karvex.db out of it");
        Assert.Contains("cannot start", ServerHandOverTests.Label(dump, "storageNoticeText"), StringComparison.Ordinal);
    }

    [Fact]
    public void APortHeldByAnotherProgramIsSaidOnScreenAndLoggedOnce()
    {
        using var dir = new TempDir();
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends.
        // The REST port is a free one, so the messages must name the game port.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var held = ((IPEndPoint)other.LocalEndpoint).Port;
        var ports = new[] { held, Karvex.Tests.Net.NetTest.FreePort() };
        var (dump, log) = RunOn(dir, dir.File("server"), ports);
        AssertToldOnce(dump, log, $"port {held} is taken by another program", $"port {held} on this machine is used by another program");
    }

    [TmpfsTheory]
    [InlineData("read-only", "size=64k,ro")]
    [InlineData("full", "size=64k")]
    public void AServerFolderThatCannotBeWrittenIsSaidOnScreenAndLoggedOnce(string how, string options)
    {
        using var dir = new TempDir();
        var serverDir = dir.File("machine-server");
        Directory.CreateDirectory(serverDir);
        var (code, err) = Mount(serverDir, options);
        Assert.True(code == 0, err);
        try
        {
            // The read-only case is spoiled by its mount options alone. The full case writes 256
            // KiB into a 64 KiB file system, so running out of space is the expected result.
            if (how == "full")
            {
                try
                {
                    File.WriteAllBytes(Path.Combine(serverDir, "filler"), new byte[256 * 1024]);
                }
                catch (IOException)
                {
                    // the disk is full now
                }
            }
            var (dump, log) = RunOn(dir, serverDir);
            AssertToldOnce(dump, log, "::_EmbeddedServer start failed", "make the folder writable");
        }
        finally
        {
            // This runs before the TempDir above is disposed: a folder that is still a mount point
            // cannot be removed.
            Unmount(serverDir);
        }
    }
}
