using Quillon.Publish;
using Resource.Update;

namespace Quillon.Launcher.Tests.Update;

/// <summary>The names the launcher refuses and those the publish tool refuses.</summary>
public sealed class FileNamesTests
{
    public static TheoryData<string, bool> Names => new()
    {
        // name, whether the launcher of this platform stores it
        { "plain.bin", true },
        { "q?x", true },
        { "h#x", true },
        { "50%", true },
        { "%2e%2e", true },
        { "two words.txt", true },
        { "Ünïcödé 名前.txt", true },
        { new string('é', 127), true },
        { new string('é', 128), false },
        { "", false },
        { ".", false },
        { "..", false },
        { "a/b", false },
        { "a\\b", false },
        { "/abs", false },
        { "a\0b", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Launcher_RefusesOnlyWhatCannotBeStored_AndThePublishToolRefusesItToo(string name, bool stored)
    {
        Assert.Equal(stored, FileNames.Refusal(name) is null);
        if (!stored)
        {
            Assert.False(ServedNames.TryValidate(name, out _));
        }
    }

    [Theory]
    [InlineData("h#x")]
    [InlineData("50%")]
    [InlineData("two words.txt")]
    [InlineData("Ünïcödé 名前.txt")]
    public void NamesThatOnlyNeedEscaping_ArePublishedAndFetched(string name)
    {
        Assert.True(ServedNames.TryValidate(name, out string? reason), reason);
        Assert.Null(FileNames.Refusal(name));
    }

    [Theory]
    [InlineData("q?x")]
    [InlineData("a:b")]
    [InlineData("a*b")]
    public void NamesSomePlayersCannotStore_AreNotPublished_ThoughThisLauncherFetchesThem(string name)
    {
        Assert.False(ServedNames.TryValidate(name, out _));
        Assert.Null(FileNames.Refusal(name));
    }
}
