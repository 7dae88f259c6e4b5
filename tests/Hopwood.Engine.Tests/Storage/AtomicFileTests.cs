/*
 * Runs AtomicFile against real files in a temporary folder: writing through a symbolic link,
 * writing over an earlier file, refusing what isn't a regular file, and clearing temporaries whose
 * process is gone. xUnit builds a new instance for each test case, so the constructor makes a
 * fresh folder, Dispose removes it, and no case sees another's files. The tests put the disk in
 * some state, call AtomicFile, then look at the disk itself. They need a system where libc has
 * mkfifo and symbolic links can be made.
 */
using System.Runtime.InteropServices;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Storage;

public class AtomicFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hopwood-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // An IOException from the cleanup is dropped so that a leftover folder doesn't fail a test
        // that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns 0 on success, which the callers assert. The mode is passed as octal text because C#
    /// has no octal literals: "600" in base 8 is 384, read and write for the owner.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_link_is_written_through_to_its_target_and_stays_a_link()
    {
        string real = Path.Combine(dir, "real", "SaveData.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "old");
        string link = Path.Combine(dir, "SaveData.dat");
        // The target is relative, so it has to be resolved from the link's own folder and not from
        // the working directory.
        File.CreateSymbolicLink(link, Path.Combine("real", "SaveData.dat"));

        AtomicFile.WriteAllText(link, "new");

        Assert.Equal("new", File.ReadAllText(real));
        // LinkTarget gives the text stored in the link, so this fails if the link became a regular
        // file or was made again with a full path.
        Assert.Equal(Path.Combine("real", "SaveData.dat"), new FileInfo(link).LinkTarget);
        // No temporary file is left on either side.
        Assert.Equal(new[] { "SaveData.dat" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Where(n => n != "real"));
        Assert.Equal(new[] { real }, Directory.GetFiles(Path.GetDirectoryName(real)!));
    }

    [Fact]
    public void A_file_written_again_holds_only_the_new_bytes_even_after_its_folder_went()
    {
        string path = Path.Combine(dir, "saves", "SaveData.dat");
        AtomicFile.WriteAllText(path, "a longer first save");
        // Shorter than the first text on purpose: written over it without truncation, the file
        // would read "shortger first save".
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));

        // The folder is remembered from the first write; a folder removed since is made again.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        AtomicFile.WriteAllText(path, "again");
        Assert.Equal("again", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to a fifo")]
    [InlineData("directory")]
    public void What_is_not_a_regular_file_is_refused_and_left_as_it_was(string what)
    {
        string fifo = Path.Combine(dir, "pipe");
        string path = Path.Combine(dir, "state.json");
        switch (what)
        {
            case "fifo": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
            case "link to a fifo":
                Assert.Equal(0, mkfifo(fifo, Convert.ToUInt32("600", 8)));
                File.CreateSymbolicLink(path, fifo);
                break;
            default: Directory.CreateDirectory(path); break;
        }

        // Opening a FIFO for writing normally waits for a reader, so a write that opened the path
        // before checking its kind could hang here instead of throwing.
        var e = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "{}"));

        Assert.Contains("left alone", e.Message);
        // For the link, the pipe behind it is examined, as that is what a write would have
        // reached.
        var target = what == "link to a fifo" ? fifo : path;
        Assert.Equal(what == "directory" ? FileKind.Directory : FileKind.Other, SafeFile.KindOf(target));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Only_our_own_temporary_files_of_runs_that_are_gone_are_removed()
    {
        string Make(string name, bool folder = false)
        {
            string p = Path.Combine(dir, name);
            if (folder) Directory.CreateDirectory(p); else File.WriteAllText(p, "x");
            return p;
        }
        // No process has a number this high (Linux stops at 2^22).
        string stale = Make(".SaveData.dat.999999999.tmp");
        string staleDump = Make(".prefs.txt.999999998.tmp");
        string ours = Make($".SaveData.dat.{Environment.ProcessId}.tmp");
        // Each of these misses one condition for removal: a process that is still running, no
        // process number, no leading dot, something after ".tmp", and a folder instead of a file.
        var kept = new[]
        {
            ours, Make(".notes.tmp"), Make("SaveData.dat.999999999.tmp"), Make(".SaveData.dat.999999997.tmp.bak"),
            Make(".folder.999999996.tmp", folder: true),
        };

        // The count covers the two stale files made above; a folder that doesn't exist gives 0 and
        // no exception.
        Assert.Equal(2, AtomicFile.RemoveStaleTemporaries(dir));

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleDump));
        Assert.All(kept, p => Assert.True(File.Exists(p) || Directory.Exists(p), p));
        Assert.Equal(0, AtomicFile.RemoveStaleTemporaries(Path.Combine(dir, "absent")));
    }
}
