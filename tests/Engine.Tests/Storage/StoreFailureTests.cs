/*
 * Checks how a FileSettingsStore behaves when it cannot save, and what it leaves on disk when its
 * process is killed. Break creates each fault, either with a real obstacle in the folder or
 * through the static WriteFault hook, and the tests then look at SaveProblem, the listener and the
 * captured log. The kill test runs a separate writer process that prints each confirmed number,
 * and compares the last one with the files. Other tests cover leftover temporary files, reading
 * the backup and claiming a folder. Dispose clears the hook, which would otherwise fail writes in
 * later tests.
 */
using System.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Settings that cannot be saved say why, once; the file and its backup survive a kill at any moment.</summary>
[Collection("Sequential")]
public sealed class StoreFailureTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        FileSettingsStore.WriteFault = null;
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Returns a count rather than a yes or no, so a test can prove that a cause was logged exactly
    /// once.
    /// </summary>
    private int ErrorsWith(string part) => _log.Errors.Count(e => e.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// Each case: how the folder is broken (given the settings folder to use), the cause the store reports,
    /// a phrase its log line must carry, and how to mend it (null when the test cannot).
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "settings file is a directory", "is a directory", "is a directory, not a settings file" },
        { "folder is a file", "is not a folder", "is not a folder" },
        { "read-only", "is read-only", "read-only or not writable" },
        { "disk full", "disk is full", "the disk is full" },
    };

    /// <summary>
    /// Sets up one fault and returns the folder to open. That is the temporary folder itself except
    /// in the "folder is a file" case, where it is the path of a plain file.
    /// </summary>
    private string Break(string kind)
    {
        string folder = _dir.Path;
        switch (kind)
        {
            case "settings file is a directory":
                Directory.CreateDirectory(_dir.File(FileSettingsStore.FileName));
                break;
            case "folder is a file":
                folder = _dir.File("not-a-folder");
                File.WriteAllText(folder, "x");
                break;
            case "read-only":
                // The tests may run as a privileged user, for whom a mode of 0555 changes nothing.
                FileSettingsStore.WriteFault = _ => throw new UnauthorizedAccessException("Access to the path is denied.");
                break;
            case "disk full":
                FileSettingsStore.WriteFault = _ => throw new IOException("No space left on device", 28);
                break;
        }
        return folder;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_store_that_cannot_save_names_the_cause_once_and_keeps_values_in_memory(string kind, string cause, string phrase)
    {
        // Broken before the store is opened, so a cause that shows on disk can already be found at
        // load.
        string folder = Break(kind);
        var found = new List<string>();
        var s = new FileSettingsStore(folder);
        // The listener can be attached only after the constructor has run, so a cause found at
        // load does not reach it; found then stays empty and the log alone is checked.
        s.SaveProblemFound += found.Add;

        // Three failing writes, to show that the cause is not repeated and that the last value
        // still wins in memory.
        for (int i = 1; i <= 3; i++) s.SetRaw("coins", i.ToString());

        Assert.Equal(cause, s.SaveProblem);
        Assert.Equal("3", s.GetRaw("coins"));
        Assert.Equal(1, ErrorsWith(phrase));
        // None of the old misleading lines.
        Assert.DoesNotContain(_log.Messages, m => m.Contains("is missing") || m.Contains("already exists")
            || (kind == "folder is a file" && m.Contains("no settings yet")));
        // The cause is told once, whether it was found at load or at the first write.
        Assert.True(found.Count <= 1, string.Join(",", found));
        if (found.Count == 0) Assert.True(_log.Has(LogLevel.Error, phrase));
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("disk full")]
    public void A_store_reports_a_write_fault_to_its_listener_and_clears_it_when_saving_works_again(string kind)
    {
        var s = new FileSettingsStore(_dir.Path);
        var found = new List<string>();
        s.SaveProblemFound += found.Add;
        // Set after a clean opening, so the fault first shows at a write, when the listener is
        // already attached.
        Break(kind);
        s.SetRaw("coins", "1");
        s.SetRaw("coins", "2");
        // Two writes failed for the same cause, but the listener hears of it once.
        Assert.Single(found);

        FileSettingsStore.WriteFault = null;
        s.SetRaw("coins", "3");
        // A write that succeeds clears the problem by itself; no other call is needed.
        Assert.Null(s.SaveProblem);
        Assert.Equal("3", new FileSettingsStore(_dir.Path).GetRaw("coins"));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_at_start()
    {
        var s = new FileSettingsStore(_dir.Path);
        s.SetRaw("k", "1");
        // Half-written files such as a killed process could leave. The store must delete them and
        // read its value from the finished file.
        File.WriteAllText(_dir.File(FileSettingsStore.TempFileName), "{\"k\":\"half");
        File.WriteAllText(_dir.File(FileSettingsStore.BackupTempFileName), "{");

        Assert.Equal("1", new FileSettingsStore(_dir.Path).GetRaw("k"));
        Assert.False(File.Exists(_dir.File(FileSettingsStore.TempFileName)));
        Assert.False(File.Exists(_dir.File(FileSettingsStore.BackupTempFileName)));
    }

    [Fact]
    public void The_backup_is_readable_by_key()
    {
        var s = new FileSettingsStore(_dir.Path);
        s.SetRaw("save", "good");
        s.SetRaw("other", "x");
        s.SetRaw("save", "bad");
        // The backup is the file as it stood before the third write: save = "good" and other =
        // "x".
        Assert.Equal("good", s.GetBackupRaw("save"));
        Assert.Null(s.GetBackupRaw("never"));
    }

    [Fact]
    public void A_second_claim_on_a_settings_folder_is_refused_until_the_first_is_released()
    {
        using (var first = FileSettingsStore.TryClaimFolder(_dir.Path, out var p1))
        {
            Assert.NotNull(first);
            Assert.Equal("", p1);
            // While the first claim is held, a second returns null and explains itself in the out
            // text, which is empty on success.
            Assert.Null(FileSettingsStore.TryClaimFolder(_dir.Path, out var p2));
            Assert.Contains("another instance", p2);
            Assert.Contains(_dir.Path, p2);
        }
        // Leaving the using block released the first claim, so the folder can be claimed again.
        using var again = FileSettingsStore.TryClaimFolder(_dir.Path, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// Ends the process first, because ExitCode can be read only after exit and ReadToEnd returns
    /// only once the error stream closes.
    /// </summary>
    private static string Dump(Process p)
    {
        try { p.Kill(); p.WaitForExit(); } catch (Exception) { }
        return " exit " + p.ExitCode + " err " + p.StandardError.ReadToEnd();
    }

    /// <summary>
    /// The writer is a program of its own, expected beside the test assembly and started through
    /// dotnet.
    /// </summary>
    private static string WriterPath => Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");

    /// <summary>
    /// Fails the calling test, with the path and the parser's reason, if the file is missing or
    /// cannot be read.
    /// </summary>
    private static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>();
        Assert.True(File.Exists(path), path + " is missing");
        Assert.True(FileSettingsStore.Parse(File.ReadAllBytes(path), values, out var reason), path + " " + reason);
        return values;
    }

    [Fact]
    public void Killed_during_writes_the_store_always_leaves_a_file_and_a_backup_holding_the_last_confirmed_write()
    {
        Assert.True(File.Exists(WriterPath), "the writer process is not built: " + WriterPath);
        var seed = new FileSettingsStore(_dir.Path);
        seed.SetRaw("n", "0");
        seed.SetRaw("n", "0 "); // two writes: there is a backup from here on
        var rng = new Random(1234);
        for (int round = 0; round < 40; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(WriterPath);
            psi.ArgumentList.Add(_dir.Path);
            using var p = Process.Start(psi)!;
            int last = -1;
            var firstConfirmed = new ManualResetEventSlim();
            var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null) said.Enqueue(e.Data);
                // The handler runs on another thread, hence the volatile write. Lines that are not
                // numbers are kept only for the failure message.
                if (int.TryParse(e.Data, out var v)) { Volatile.Write(ref last, v); firstConfirmed.Set(); }
            };
            p.BeginOutputReadLine();
            Assert.True(firstConfirmed.Wait(TimeSpan.FromSeconds(10)), "the writer confirmed no write: " + string.Join(" | ", said) + Dump(p));
            Thread.Sleep(rng.Next(0, 25));
            p.Kill(); // SIGKILL on Unix
            p.WaitForExit();
            // WaitForExit without a time limit also waits for the redirected output to be handled,
            // so this is the last number the writer got out.
            int confirmed = Volatile.Read(ref last);

            var main = ReadFile(_dir.File(FileSettingsStore.FileName));
            var backup = ReadFile(_dir.File(FileSettingsStore.BackupFileName));
            int inMain = int.Parse(main["n"]);
            // The kill can fall after the file was replaced but before its number was printed, so
            // with 7 confirmed the file may hold 7 or 8. Anything lower would be a lost write.
            Assert.True(inMain == confirmed || inMain == confirmed + 1, $"round {round}: confirmed {confirmed}, file {inMain}");
            // The backup may lag behind the file but not be ahead of it. Trim removes the space in
            // the seed value.
            Assert.True(int.TryParse(backup["n"].Trim(), out var inBackup) && inBackup <= inMain, $"round {round}: backup {backup["n"]}");
        }
        var reopened = new FileSettingsStore(_dir.Path);
        // Above zero means the writers' numbers, not the seed, are what survived.
        Assert.True(int.Parse(reopened.GetRaw("n")!) > 0);
        Assert.Empty(_log.Errors);
    }
}
