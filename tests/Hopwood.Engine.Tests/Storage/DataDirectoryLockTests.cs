/*
 * Checks the three answers of DataDirectoryLock.TryTake: a lock object, null with the holder's
 * name, or null with a problem. Disposing the lock object frees the directory for the next caller.
 */
namespace Hopwood.Engine.Tests.Storage;

public class DataDirectoryLockTests : IDisposable
{
    readonly string directory = Directory.CreateTempSubdirectory("hopwood-lock-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void The_directory_has_one_holder_at_a_time_and_the_next_one_learns_who()
    {
        using (var first = DataDirectoryLock.TryTake(directory, out string heldBy, out string problem))
        {
            Assert.NotNull(first);
            Assert.Null(heldBy);
            Assert.Null(problem);

            // The same process is refused too, so the lock can't be taken twice even by its
            // holder, which is why the name expected is our own process number.
            Assert.Null(DataDirectoryLock.TryTake(directory, out heldBy, out problem));
            Assert.Equal($"process {Environment.ProcessId}", heldBy);
            Assert.Null(problem);
        }

        using var next = DataDirectoryLock.TryTake(directory, out string after, out _);
        Assert.NotNull(next);
        Assert.Null(after);
    }

    [Fact]
    public void Something_else_in_the_lock_files_place_is_a_problem_not_a_holder()
    {
        // A folder under the lock's file name makes locking impossible without anyone holding it.
        Directory.CreateDirectory(Path.Combine(directory, DataDirectoryLock.FileName));
        Assert.Null(DataDirectoryLock.TryTake(directory, out string heldBy, out string problem));
        Assert.Null(heldBy);
        Assert.Contains("is a directory", problem);
    }
}
