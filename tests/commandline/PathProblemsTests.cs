/*
 * Checks the reasons PathProblems gives when a folder cannot be made or a file cannot be written.
 * The theories provoke a real failure in the file system and pass its exception on, while the
 * facts hand in exceptions they build themselves. xUnit creates an instance for each case, so each
 * works in a temporary folder of its own, which Dispose deletes.
 */
namespace Quillon.CommandLine.Tests;

public sealed class PathProblemsTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillon-test-").FullName;
    private readonly string _file;

    public PathProblemsTests()
    {
        _file = Path.Combine(_temp, "file");
        File.WriteAllText(_file, "a file");
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The reason names the nearest part of the path that exists: {file}/deeper/data is blamed on
    /// {file}, and the /proc row on /proc.
    /// </summary>
    [Theory]
    [InlineData("{file}", "{file} is a file, not a folder")]
    [InlineData("{file}/data", "{file} is a file, not a folder")]
    [InlineData("{file}/deeper/data", "{file} is a file, not a folder")]
    [InlineData("/proc/quillon-none/data", "/proc does not take new folders (")]
    public void AFolderThatCannotBeMade_TellsWhatIsInTheWay(string folder, string reason)
    {
        folder = Fill(folder);
        var failure = Assert.ThrowsAny<IOException>(() => Directory.CreateDirectory(folder));

        // Only the start is compared, since the /proc row's reason goes on with further text in
        // parentheses.
        Assert.StartsWith(Fill(reason), PathProblems.FolderCannotBeMade(folder, failure));
    }

    [Fact]
    public void AFolderWithoutPermission_SaysSo()
    {
        // The missing folder is data, but the message names its parent, where the write was
        // refused.
        Assert.Equal(
            $"no permission to write in {_temp}",
            PathProblems.FolderCannotBeMade(Path.Combine(_temp, "data"), new UnauthorizedAccessException("denied")));
    }

    [Theory]
    [InlineData("{temp}/none/cert.pem", "the folder {temp}/none does not exist")]
    [InlineData("{temp}/none/deeper/cert.pem", "the folder {temp}/none/deeper does not exist")]
    [InlineData("{file}/cert.pem", "{file} is a file, not a folder")]
    [InlineData("{temp}", "{temp} is a folder, not a file")]
    public void AFileThatCannotBeWritten_TellsWhatIsInTheWay(string file, string reason)
    {
        file = Fill(file);
        // Any exception type is accepted because writing to a folder's path throws
        // UnauthorizedAccessException, which is not an IOException. That row still expects "is a
        // folder", not "no permission".
        var failure = Assert.ThrowsAny<Exception>(() => File.WriteAllText(file, "x"));

        Assert.Equal(Fill(reason), PathProblems.FileCannotBeWritten(file, failure));
    }

    [Fact]
    public void AFailureInAFolderThatIsThere_KeepsTheSystemsReason()
    {
        // Nothing is in the way here, so the exception's own message comes back unchanged.
        Assert.Equal("No space left on device", PathProblems.FolderCannotBeMade(_temp, new IOException("No space left on device")));
        Assert.Equal("No space left on device", PathProblems.FileCannotBeWritten(Path.Combine(_temp, "cert.pem"), new IOException("No space left on device")));
    }

    [Fact]
    public void AFileWithoutPermission_SaysSo()
    {
        string file = Path.Combine(_temp, "cert.pem");
        Assert.Equal($"no permission to write {file}", PathProblems.FileCannotBeWritten(file, new UnauthorizedAccessException("denied")));
    }

    private string Fill(string text) => text.Replace("{file}", _file).Replace("{temp}", _temp);
}
