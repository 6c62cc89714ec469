/*
 * Pins down which exceptions the Guard checks throw, what those exceptions carry, and that a check
 * which holds throws nothing. The exception types themselves are tested for their common base
 * class and for keeping message and inner exception.
 */
namespace Quillon.Tests;

public class GuardTests
{
    [Fact]
    public void Requires_NeitherThrowsNorMakesTheException_WhenConditionHolds()
    {
        // ThrowingCtorException throws from its constructor, so creating the exception before
        // testing the condition would fail here even though the condition holds.
        Assert.Null(Record.Exception(() => Guard.Requires<ThrowingCtorException>(true)));
    }

    [Fact]
    public void Requires_ThrowsNewExceptionWithoutMessageOrName_WhenConditionFails()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => Guard.Requires<ArgumentNullException>(false));
        // A null ParamName shows that the exception was made without a parameter name, unlike
        // those of NotNull and NotEmptyOrNull.
        Assert.Null(ex.ParamName);

        Assert.Throws<AssertException>(() => Guard.Requires<AssertException>(false));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NotEmptyOrNull_ThrowsArgumentNullWithName(string? value)
    {
        var ex = Assert.Throws<ArgumentNullException>(() => Guard.NotEmptyOrNull(value, "service"));
        Assert.Equal("service", ex.ParamName);
    }

    /// <summary>
    /// A single space passes: the check refuses null and the empty string, not white space.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("x")]
    public void NotEmptyOrNull_AcceptsBlankAndNonEmptyText(string value)
    {
        Assert.Null(Record.Exception(() => Guard.NotEmptyOrNull(value, "service")));
    }

    [Fact]
    public void NotNull_ThrowsArgumentNullWithName_AndAcceptsAnInstance()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => Guard.NotNull(null, "instance"));
        Assert.Equal("instance", ex.ParamName);
        Assert.Null(Record.Exception(() => Guard.NotNull(new object(), "instance")));
    }

    [Fact]
    public void Exceptions_AreRuntimeExceptions_AndKeepMessageAndInner()
    {
        var inner = new InvalidOperationException("inner");
        // IsAssignableFrom accepts derived types, so a handler for RuntimeException is shown to
        // catch these three as well.
        Assert.IsAssignableFrom<RuntimeException>(new AssertException());
        Assert.IsAssignableFrom<RuntimeException>(new QuillonException("q"));
        Assert.IsAssignableFrom<RuntimeException>(new UnresolvableException("u"));

        var unresolvable = new UnresolvableException("u", inner);
        Assert.Equal("u", unresolvable.Message);
        // Same compares references: the inner exception must be the very instance passed in.
        Assert.Same(inner, unresolvable.InnerException);

        var runtime = new RuntimeException("r", inner);
        Assert.Equal("r", runtime.Message);
        Assert.Same(inner, runtime.InnerException);
    }

    /// <summary>Fails the test if <see cref="Guard.Requires{TException}"/> makes an instance needlessly.</summary>
    private sealed class ThrowingCtorException : Exception
    {
        public ThrowingCtorException() => throw new InvalidOperationException("must not be created");
    }
}
