/*
 * Checks helpers for arrays, dictionaries, wildcard text and position ranges. Splice and RemoveAt
 * work on a ref parameter: they return what was taken out and put the remaining array into the
 * caller's variable, so tests look at both. The Flash tests log each callback in a list and
 * compare the whole sequence, since the order of process, completed and rollback is what matters
 * there. The position test at the end pins down the clamping of start and length that the Splice
 * rows show too.
 */
namespace Quillon.Tests;

public class ArrTests
{
    /// <summary>
    /// Splits a text into one-letter strings so that rows can spell arrays as words; the empty text
    /// gives an empty array.
    /// </summary>
    private static string[] Letters(string text) => text.Select(c => c.ToString()).ToArray();

    /// <summary>
    /// A negative start counts from the end, and a start outside the array is clamped: -2 of five
    /// gives 3, -9 gives 0, 7 gives 5. A null length runs to the end. A negative one stops that
    /// many elements short, so start 1 with length -1 takes "bcd" and leaves "ae". Length 0 removes
    /// nothing and inserts the replacement at the start position.
    /// </summary>
    [Theory]
    [InlineData("abcde", 1, 2, null, "bc", "ade")]
    [InlineData("abcde", 1, 2, "xyz", "bc", "axyzde")]
    [InlineData("abcde", -2, null, null, "de", "abc")]
    [InlineData("abcde", 1, -1, null, "bcd", "ae")]
    [InlineData("abcde", 7, null, null, "", "abcde")]
    [InlineData("abcde", -9, 1, null, "a", "bcde")]
    [InlineData("abcde", 2, 0, "xy", "", "abxycde")]
    [InlineData("abcde", 1, 2, "", "bc", "ade")]
    [InlineData("abcde", 0, null, null, "abcde", "")]
    [InlineData("abcde", 0, null, "xy", "abcde", "xy")]
    [InlineData("", 0, null, null, "", "")]
    [InlineData("", 3, 2, "xy", "", "xy")]
    public void Splice_RemovesAndReplaces(string source, int start, int? length, string? replacement, string removed, string left)
    {
        var array = Letters(source);
        var result = Arr.Splice(ref array, start, length, replacement is null ? null : Letters(replacement));

        Assert.Equal(Letters(removed), result);
        Assert.Equal(Letters(left), array);
    }

    /// <summary>
    /// When nothing of the source is left, the variable receives the replacement object without a
    /// copy, so later writes to either one show in the other.
    /// </summary>
    [Fact]
    public void Splice_WholeArray_TakesTheReplacementItself()
    {
        var array = Letters("ab");
        var replacement = Letters("xyz");
        Arr.Splice(ref array, 0, null, replacement);
        Assert.Same(replacement, array);
    }

    /// <summary>
    /// Even when nothing is removed the variable gets a different array, so code must not rely on
    /// its still being the one passed in.
    /// </summary>
    [Fact]
    public void Splice_PastTheEnd_LeavesANewArrayWithTheSameElements()
    {
        var original = Letters("abcde");
        var array = original;
        Arr.Splice(ref array, 7);
        Assert.NotSame(original, array);
        Assert.Equal(original, array);
    }

    [Fact]
    public void Splice_NullSource_Throws()
    {
        string[] array = null!;
        var ex = Assert.Throws<ArgumentNullException>(() => Arr.Splice(ref array, 0));
        Assert.Null(ex.ParamName);
    }

    /// <summary>
    /// Index -1 means the last element, and an index too far below zero is clamped to the first, so
    /// -7 on "abc" removes "a".
    /// </summary>
    [Theory]
    [InlineData("abc", -1, "c", "ab")]
    [InlineData("abc", 0, "a", "bc")]
    [InlineData("abc", -7, "a", "bc")]
    [InlineData("a", 0, "a", "")]
    public void RemoveAt_RemovesOneElement(string source, int index, string removed, string left)
    {
        var array = Letters(source);
        Assert.Equal(removed, Arr.RemoveAt(ref array, index));
        Assert.Equal(Letters(left), array);
    }

    [Fact]
    public void RemoveAt_IndexPastTheEnd_ThrowsArgumentNullAndKeepsTheArray()
    {
        var original = Letters("abc");
        var array = original;
        // Index 3 is one past the end of three letters. Splice accepts such a start and removes
        // nothing, but RemoveAt has no element to return, so it throws and leaves the variable
        // untouched.
        Assert.Throws<ArgumentNullException>(() => Arr.RemoveAt(ref array, 3));
        Assert.Same(original, array);
        Assert.Equal(Letters("abc"), array);
    }

    /// <summary>
    /// With no elements there is nothing to process or roll back, yet completed still runs once.
    /// </summary>
    [Fact]
    public void Flash_OnEmpty_CallsOnlyCompleted()
    {
        var calls = new List<string>();
        Arr.Flash(Array.Empty<string>(), e => calls.Add("process " + e), e => calls.Add("rollback " + e), () => calls.Add("completed"));
        Assert.Equal(["completed"], calls);
    }

    /// <summary>
    /// Rollback is not kept for failures: it also runs after success, in reverse order, once
    /// completed has returned. Callbacks must therefore treat it as the closing step for each
    /// element.
    /// </summary>
    [Fact]
    public void Flash_ProcessesCompletesThenRollsBackInReverse()
    {
        var calls = new List<string>();
        Arr.Flash(Letters("abc"), e => calls.Add("process " + e), e => calls.Add("rollback " + e), () => calls.Add("completed"));
        Assert.Equal(
            ["process a", "process b", "process c", "completed", "rollback c", "rollback b", "rollback a"],
            calls);
    }

    /// <summary>
    /// The element whose processing threw is rolled back as well, so rollback must cope with
    /// half-done work. Here b fails: b and a are rolled back, c is never touched, completed is
    /// skipped, and the caller gets the same exception object.
    /// </summary>
    [Fact]
    public void Flash_WhenProcessThrows_RollsBackTheFailedElementToo()
    {
        var calls = new List<string>();
        var failure = new InvalidOperationException("b failed");
        var thrown = Assert.Throws<InvalidOperationException>(() => Arr.Flash(
            Letters("abc"),
            e =>
            {
                calls.Add("process " + e);
                if (e == "b")
                {
                    throw failure;
                }
            },
            e => calls.Add("rollback " + e),
            () => calls.Add("completed")));

        Assert.Same(failure, thrown);
        Assert.Equal(["process a", "process b", "rollback b", "rollback a"], calls);
    }

    /// <summary>
    /// A failure in completed comes after all elements were processed, so all of them are rolled
    /// back before the exception reaches the caller.
    /// </summary>
    [Fact]
    public void Flash_WhenCompletedThrows_RollsBackEverything()
    {
        var calls = new List<string>();
        Assert.Throws<TimeoutException>(() => Arr.Flash(
            Letters("ab"), e => calls.Add("process " + e), e => calls.Add("rollback " + e), () => throw new TimeoutException()));
        Assert.Equal(["process a", "process b", "rollback b", "rollback a"], calls);
    }

    /// <summary>
    /// Rollback starts because completed throws, but the exception from rollback replaces that one.
    /// It also ends the loop, so b and a are not rolled back.
    /// </summary>
    [Fact]
    public void Flash_WhenRollbackThrows_StopsAndPropagatesThatException()
    {
        var calls = new List<string>();
        Assert.Throws<TimeoutException>(() => Arr.Flash(
            Letters("abc"),
            e => calls.Add("process " + e),
            e =>
            {
                calls.Add("rollback " + e);
                throw new TimeoutException();
            },
            () => throw new InvalidOperationException()));
        Assert.Equal(["process a", "process b", "process c", "rollback c"], calls);
    }

    [Fact]
    public void Filter_KeepsMatchingElementsInOrder()
    {
        Assert.Equal([2, 4], Arr.Filter([1, 2, 3, 4], n => n % 2 == 0));
        Assert.Empty(Arr.Filter([1, 3], n => n % 2 == 0));
        // A null source and a null predicate are both refused, even though the predicate here
        // would accept anything.
        Assert.Throws<ArgumentNullException>(() => Arr.Filter<int>(null!, _ => true));
        Assert.Throws<ArgumentNullException>(() => Arr.Filter([1], null!));
    }

    [Fact]
    public void Merge_JoinsSourcesInOrder()
    {
        Assert.Equal([1, 2, 3, 4], Arr.Merge([1], [], [2, 3], [4]));
        // No sources at all gives an empty array, whereas null in place of the list of sources
        // throws.
        Assert.Empty(Arr.Merge<int>());
        Assert.Throws<ArgumentNullException>(() => Arr.Merge<int>(null!));
    }

    [Fact]
    public void DictKeys_FollowsTheDictionaryOrder()
    {
        var dict = new Dictionary<string, int> { ["b"] = 1, ["a"] = 2, ["c"] = 3 };
        // Compared with the dictionary's own enumeration rather than a fixed list, because
        // Dictionary promises no particular key order.
        Assert.Equal(dict.Keys.ToArray(), Dict.Keys(dict));
        Assert.Empty(Dict.Keys(new Dictionary<string, int>()));
        Assert.Throws<ArgumentNullException>(() => Dict.Keys<string, int>(null!));
    }

    /// <summary>
    /// Each asterisk becomes the lazy ".*?" and other special characters are escaped, the space
    /// included. A backslash does not protect an asterisk: it is escaped itself, and the asterisk
    /// after it still expands.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a*b*", "a.*?b.*?")]
    [InlineData("Quillon.Events.*", @"Quillon\.Events\..*?")]
    [InlineData("a b", @"a\ b")]
    [InlineData(@"a\*", @"a\\.*?")]
    public void AsteriskWildcard_EscapesAndExpands(string pattern, string expected)
    {
        Assert.Equal(expected, Str.AsteriskWildcard(pattern));
    }

    [Fact]
    public void AsteriskWildcard_Null_Throws()
    {
        Assert.Throws<ArgumentNullException>(() => Str.AsteriskWildcard(null!));
    }

    /// <summary>
    /// Start is settled first, then length is fitted to what remains. For five elements, start 1
    /// and length -1 give 5 - 1 - 1 = 3; start 3 and length -4 would give -2, which is raised to 0.
    /// A null length is replaced by the rest, so it holds a number afterwards.
    /// </summary>
    [Theory]
    [InlineData(5, 1, null, 1, 4)]
    [InlineData(5, -2, null, 3, 2)]
    [InlineData(5, -9, null, 0, 5)]
    [InlineData(5, 9, null, 5, 0)]
    [InlineData(5, 1, 9, 1, 4)]
    [InlineData(5, 1, -1, 1, 3)]
    [InlineData(5, 3, -4, 3, 0)]
    [InlineData(0, 0, null, 0, 0)]
    public void NormalizationPosition_ClampsIntoTheArray(int sourceLength, int start, int? length, int expectedStart, int expectedLength)
    {
        Util.NormalizationPosition(sourceLength, ref start, ref length);
        Assert.Equal(expectedStart, start);
        Assert.Equal(expectedLength, length);
    }
}
