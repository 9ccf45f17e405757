/*
 * Checks how the desktop program fills the platform's services and how a link reaches a game that
 * is already running. The camera test writes its own PNG byte by byte, sets the program up with it
 * and compares a pixel of the frame; a broken file must leave the camera unavailable. The link
 * test starts one game process, waits for its socket file, and lets a second process hand the link
 * over through it. A last table of paths decides when the wallet is started from the game's own
 * program.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Karvex.Desktop;
using Karvex.Platform;

namespace Karvex.Tests.Desktop;

using Platform = Karvex.Platform.Platform;

/// <summary>
/// Setup and Log change static state. Tests of one xUnit collection do not run in parallel, so
/// others in "game" cannot see that state half changed.
/// </summary>
[Collection("game")]
public class PlatformFormsTests
{
    public PlatformFormsTests()
    {
        Log.toConsole = false;
    }

    /// <summary>A tiny RGBA PNG written by hand (no picture library in the tests).</summary>
    private static byte[] Png(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        // Rows as PNG wants them before compression: one filter byte, 0 for none, then 4 bytes for
        // each pixel. A 3 by 2 picture makes 2 * (1 + 12) = 26 bytes.
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write(new[] { r, g, b, a });
            }
        }
        var z = new MemoryStream();
        // Closing the zlib stream writes its last block and checksum, so it has to be closed
        // before z is read; leaveOpen keeps z itself open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        void Chunk(string type, byte[] data)
        {
            // The length counts the data alone, while the checksum below covers the four type
            // letters and the data. Both are big-endian.
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            png.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(td);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(td));
            png.Write(crc);
        }
        // Width and height take 8 bytes, then bit depth 8 and colour type 6, which is RGBA. The
        // last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static uint Crc32(byte[] data)
    {
        // The CRC-32 of PNG, bit by bit: it starts with all bits set, uses the reversed polynomial
        // and is inverted at the end. A reader that checks chunks refuses the picture if any of
        // these differ.
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void ACameraFileStandsInForTheFrontCamera()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("face.png"), Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255)));
        File.WriteAllText(dir.File("broken.png"), "not a picture");
        try
        {
            Program.Setup(DesktopOptions.Parse(new[] { "--camera", dir.File("face.png") }), dir.path);
            var cam = Platform.Camera;
            Assert.True(cam.isAvailable);
            cam.Start();
            var frame = cam.CurrentFrame()!;
            Assert.Equal((3, 2), (frame.width, frame.height));
            // The byte offset of x = 2, y = 1, with rows from the top and 4 bytes per pixel: (1 *
            // 3 + 2) * 4 = 20. The picture gives that pixel 2 * 100, 1 * 200, 7 and 255, so
            // swapped axes or channels would show.
            int at = (1 * 3 + 2) * 4;
            Assert.Equal(new byte[] { 200, 200, 7, 255 }, frame.pixels[at..(at + 4)]);
            Assert.IsType<JsonPreferenceStore>(Platform.Preferences);
            Assert.IsType<EncryptedCredentialStore>(Platform.Credentials);

            Program.Setup(DesktopOptions.Parse(new[] { "--camera", dir.File("broken.png") }), dir.path);
            Assert.False(Platform.Camera.isAvailable);
            Assert.True(Log.Contains("the camera picture cannot be read"));
        }
        finally
        {
            // Puts memory-backed services back even after a failed check, since the file stores
            // point into a directory that is deleted with this test.
            Platform.ResetToMemory();
        }
    }
}

[Trait("Tier", "process")]
public class OpenedLinkTests
{
    [Fact]
    public void ALinkOpenedFromOutsideReachesTheRunningGame()
    {
        using var dir = new TempDir();
        const string link = "http://127.0.0.1:4001/link?approve=1&pass=do-not-log-me";
        var psi = DesktopProgram.StartInfo("--data", dir.path, "--headless", "--seconds", "8", "--server", "127.0.0.2",
            "--dump", dir.File("dump.json"));
        using var game = Process.Start(psi)!;
        // Both outputs are read while the game runs; a full pipe would otherwise block it.
        var errTask = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var sw = Stopwatch.StartNew();
            while (!File.Exists(dir.File(LinkChannel.SocketName)) && sw.ElapsedMilliseconds < 20000) Thread.Sleep(20);
            Thread.Sleep(300);
            var (code, stdout, _) = DesktopProgram.Run(30000, "--data", dir.path, "--open-link", link);
            Assert.Equal(0, code);
            Assert.Contains("handed to the running game", stdout);
            Assert.True(game.WaitForExit(30000), "the game did not end");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, game.ExitCode);
        // Parsing first makes a damaged dump fail here, before the search for the secret could
        // pass on it.
        var dump = JsonNode.Parse(File.ReadAllText(dir.File("dump.json")))!.ToJsonString();
        // the receiver has it (or says it has none); the link's secrets reach neither the log nor the dump
        Assert.DoesNotContain("do-not-log-me", dump);
        Assert.DoesNotContain("do-not-log-me", File.ReadAllText(dir.File(Program.LogFileName)));
        Assert.False(File.Exists(dir.File(LinkChannel.SocketName)), "the socket is removed when the game ends");
        if (Karvex.Desktop.Automation.Invoker.FindGameType("DeepLinkReceiver") == null)
            Assert.Contains("an opened link found no receiver", dump);
    }

    /// <summary>
    /// These paths need not exist, as the check gets nothing but the text. "Karvex.Desktop" passes
    /// with or without ".exe"; the shorter "Karvex" does not.
    /// </summary>
    [Theory]
    [InlineData("/opt/karvex/Karvex.Desktop", true)]       // a release build: the wallet starts from its own program
    [InlineData("/opt/karvex/Karvex.Desktop.exe", true)]
    [InlineData("/usr/share/dotnet/dotnet", false)]        // a build from the sources: through dotnet
    [InlineData("/work/bin/testhost", false)]
    [InlineData("/opt/karvex/Karvex", false)]
    public void TheWalletIsStartedFromItsOwnProgramOnlyInAReleaseBuild(string processPath, bool own) =>
        Assert.Equal(own, DesktopPartnerApps.IsGameProgram(processPath));
}
