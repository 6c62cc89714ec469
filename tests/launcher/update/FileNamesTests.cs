/*
 * Compares two rules for file names: FileNames.Refusal, used by the launcher, and
 * ServedNames.TryValidate, used by the publish tool. The launcher refuses what its platform cannot
 * store, and the publish tool is stricter. A name the launcher refuses must therefore also be
 * refused for publishing, but not the other way round.
 */
using Quillon.Publish;
using Resource.Update;

namespace Quillon.Launcher.Tests.Update;

/// <summary>The names the launcher refuses and those the publish tool refuses.</summary>
public sealed class FileNamesTests
{
    /// <summary>
    /// The length limit counts UTF-8 bytes, not characters. "é" takes two bytes, so 127 of them
    /// plus "a" make 255 and pass, while 128 make 256 and are refused. "%2e%2e" passes because it
    /// is taken literally and not decoded to "..".
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        // name, why the launcher of this platform refuses it (null: it stores it)
        { "plain.bin", null },
        { "q?x", null },
        { "h#x", null },
        { "50%", null },
        { "%2e%2e", null },
        { "two words.txt", null },
        { "Ünïcödé 名前.txt", null },
        { new string('é', 127) + "a", null },
        { new string('é', 128), "the name is longer than 255 bytes" },
        { "", "the name is empty" },
        { ".", "the name is \".\" or \"..\"" },
        { "..", "the name is \".\" or \"..\"" },
        { "a/b", "the name holds a path separator" },
        { "a\\b", "the name holds a path separator" },
        { "/abs", "the name holds a path separator" },
        { "a\0b", "the name holds U+0000, which this platform cannot store in a file name" },
    };

    /// <summary>
    /// The publish tool is asked only about refused names, since it may also reject names that this
    /// launcher accepts, such as "q?x".
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Launcher_RefusesOnlyWhatCannotBeStored_AndThePublishToolRefusesItToo(string name, string? refusal)
    {
        Assert.Equal(refusal, FileNames.Refusal(name));
        if (refusal is not null)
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
        // The reason is passed as the assertion's message, so a failure says why the name was
        // rejected.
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
