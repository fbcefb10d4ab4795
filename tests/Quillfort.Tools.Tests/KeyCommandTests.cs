/*
 * Checks key making, signing and verifying by exit code, printed text and file modes: 0 for
 * success, 1 for a failed check and 2 for a usage mistake. Tests of signing run keygen first and
 * then sign files in a temporary folder of their own. The umask test starts the built tool as a
 * separate process, and the malformed key test calls ScriptSignature directly. Checks of Unix file
 * modes are skipped on Windows, which has none.
 */
using Quillfort.Tools;
using static Quillfort.Tools.Tests.ToolRun;

namespace Quillfort.Tools.Tests;

public class KeyCommandTests
{
    [Fact]
    public async Task Keygen_sign_verify_round_trip_and_every_kind_of_bad_file_fails()
    {
        using var dir = new TempDir();
        var keys = dir.File("keys");
        var other = dir.File("other");
        Assert.Equal(0, (await Run("keygen", "--out", keys)).Code);
        Assert.Equal(0, (await Run("keygen", "--out", other)).Code);
        var pub = File.ReadAllText(Path.Combine(keys, "script.pub")).Trim();
        Assert.Single(File.ReadAllLines(Path.Combine(keys, "script.pub")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, "script.key")));

        var good = dir.File("IL.dll");
        var tampered = dir.File("tampered.dll");
        var unsigned = dir.File("unsigned.dll");
        var foreign = dir.File("foreign.dll");
        // The four files have the same 4096 bytes (i = 37 gives 259, cut to 3), so only their
        // signatures can explain different verdicts.
        foreach (var f in new[] { good, tampered, unsigned, foreign })
            File.WriteAllBytes(f, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))]);
        Assert.Equal(0, (await Run("sign", "--key", keys, good, tampered)).Code);
        // A valid signature, but by a key other than the one verify is given below.
        Assert.Equal(0, (await Run("sign", "--key", other, foreign)).Code);
        var bytes = File.ReadAllBytes(tampered);
        // Changes one bit after signing: byte 100 goes from 188 to 189.
        bytes[100] ^= 1;
        File.WriteAllBytes(tampered, bytes);

        // --pub is given as a path here and as the key's own text in the next run; both forms must
        // work.
        var ok = await Run("verify", "--pub", Path.Combine(keys, "script.pub"), good);
        Assert.Equal(0, ok.Code);
        Assert.Contains("OK", ok.Out, StringComparison.Ordinal);

        // One good file does not rescue the run, and a bad one does not stop it: each file gets
        // its line in the order given, and the exit code is 1.
        var bad = await Run("verify", "--pub", pub, good, tampered, unsigned, foreign);
        Assert.Equal(1, bad.Code);
        var lines = bad.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("OK", lines[0], StringComparison.Ordinal);
        Assert.Contains("does not match", lines[1], StringComparison.Ordinal);
        Assert.Contains("unsigned.dll.sig is missing", lines[2], StringComparison.Ordinal);
        Assert.Contains("does not match", lines[3], StringComparison.Ordinal);
    }

    /// <summary>
    /// The modes are octal. 602 lets others write but not read, and must bring the warning too.
    /// </summary>
    [Theory]
    [InlineData("600", false)]
    [InlineData("640", true)]
    [InlineData("644", true)]
    [InlineData("602", true)]
    public async Task Sign_warns_once_when_others_than_the_owner_can_get_at_the_private_key_and_still_signs(string mode, bool warned)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        var keys = dir.File("keys");
        Assert.Equal(0, (await Run("keygen", "--out", keys)).Code);
        var key = Path.Combine(keys, "script.key");
        // Reads the text in base 8: "640" is 416, read and write for the owner and read for the
        // group.
        File.SetUnixFileMode(key, (UnixFileMode)Convert.ToInt32(mode, 8));
        var file = dir.File("IL.dll");
        File.WriteAllBytes(file, [1, 2, 3]);

        var signed = await Run("sign", "--key", keys, file);

        // The warning goes to the error output only; the exit code stays 0 and the signature is
        // written.
        Assert.Equal(0, signed.Code);
        Assert.True(File.Exists(file + ".sig"));
        var warnings = signed.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (!warned)
        {
            Assert.Empty(warnings);
            return;
        }
        var line = Assert.Single(warnings);
        Assert.Contains($"the private key {key} can be read by others (mode 0{mode})", line, StringComparison.Ordinal);
        Assert.Contains($"chmod 600 {key}", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Keygen_never_overwrites_a_key_and_bad_usage_exits_2()
    {
        using var dir = new TempDir();
        Assert.Equal(0, (await Run("keygen", "--out", dir.Path)).Code);
        var before = File.ReadAllText(dir.File("script.key"));
        // The folder already holds a key from the first run, so this is a usage mistake and the
        // key's text must stay as it was.
        Assert.Equal(2, (await Run("keygen", "--out", dir.Path)).Code);
        Assert.Equal(before, File.ReadAllText(dir.File("script.key")));
        // A key but no file to sign; the next line likewise names no file to verify.
        Assert.Equal(2, (await Run("sign", "--key", dir.Path)).Code);
        Assert.Equal(2, (await Run("verify", "--pub", "AAAA")).Code);
        Assert.Equal(2, (await Run("keygen")).Code);
        Assert.Equal(2, (await Run("keygen", "--out", dir.Path, "--bogus", "1")).Code);
        Assert.Equal(2, (await Run("nonsense")).Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void A_malformed_trusted_key_is_a_failed_check_not_an_exception(string key)
    {
        // A key that cannot be used must give false and a reason. "AAAA" is valid base64 but
        // decodes to only three bytes, so decoding alone does not catch it.
        Assert.False(ScriptSignature.Verify([1, 2, 3], "AAAA", key, out var reason));
        Assert.NotEmpty(reason);
    }

    /// <summary>
    /// 0000 would leave new files open to others, 0077 would hide the public key from them, and
    /// 0277 would also take the owner's write permission.
    /// </summary>
    [Theory]
    [InlineData("0000")]
    [InlineData("0022")]
    [InlineData("0077")]
    [InlineData("0277")]
    public void Keygen_makes_its_folder_0700_the_private_key_0600_and_the_public_key_0644_whatever_the_umask(string umask)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        // The parent folder "made" does not exist yet, so keygen has to create both levels.
        var keys = dir.File("made/keys");
        // The umask belongs to the process, so the real tool runs in one of its own.
        var tool = Path.Combine(AppContext.BaseDirectory, "quillfort.dll");
        // The paths go in as $0 and $1 rather than inside the script text, so spaces in them do no
        // harm. exec replaces the shell with the tool, whose exit code is then the one read below.
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh")
        {
            ArgumentList = { "-c", $"umask {umask} && exec dotnet \"$0\" keygen --out \"$1\"", tool, keys },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = System.Diagnostics.Process.Start(start)!;
        // Error output is read in the background while standard output is drained, so a full pipe
        // cannot block the tool.
        var err = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        Assert.True(process.ExitCode == 0, err.Result);
        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        Assert.Equal(rw, File.GetUnixFileMode(Path.Combine(keys, "script.key")));
        Assert.Equal(rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(Path.Combine(keys, "script.pub")));
    }
}
