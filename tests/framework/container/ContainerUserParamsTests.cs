/*
 * Tests how the container shares out the arguments of a make among the constructor parameters of
 * the class made. The private Make helper turns the type into a service name, makes it with the
 * arguments and checks the exact type; the nested classes then expose what their constructors
 * received. Values come by parameter name from tables implementing IParams, by type from the
 * remaining arguments, or from the container when the arguments yield nothing.
 */
namespace Quillon.Tests;

public class ContainerUserParamsTests
{
    private readonly TestContainer _container = new();

    [Fact]
    public void Positional_MatchesByType_NotPosition()
    {
        // The text is given first but cannot become an int, so a takes the 5 behind it and b gets
        // the text.
        var made = Make<IntString>("text", 5);
        Assert.Equal(5, made.A);
        Assert.Equal("text", made.B);
    }

    [Fact]
    public void Positional_ConvertsDigitsText()
    {
        Assert.Equal(12, Make<IntOnly>("12").A);
    }

    [Fact]
    public void NamedTable_GivesValueByParameterName_BeforePositional()
    {
        // The table has no key "a", so a falls through to the 5, while b finds its key.
        var made = Make<IntString>(new Table(("b", "from table")), 5);
        Assert.Equal(5, made.A);
        Assert.Equal("from table", made.B);
    }

    [Fact]
    public void NamedTables_FirstConvertibleValueWins()
    {
        // The first value cannot become an int and is passed over, the second converts to 3, and
        // the 4 is not reached.
        var made = Make<IntOnly>(new Table(("a", "not a number")), new Table(("a", "3")), new Table(("a", 4)));
        Assert.Equal(3, made.A);
    }

    [Fact]
    public void NamedTable_ThatThrows_FailsTheAttempt()
    {
        var ex = Assert.Throws<UnresolvableException>(() => Make<IntOnly>(new ThrowingTable()));
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void Compact_ObjectArrayParameter_TakesWholeArray()
    {
        Assert.Equal([1, 2], Make<ObjectArray>(1, 2).Args);
    }

    [Theory]
    [InlineData(new object[] { 1 }, false)]
    [InlineData(new object[] { 1, 2 }, true)]
    public void Compact_ObjectParameter_TakesSingleElementOrArray(object[] userParams, bool expectArray)
    {
        // The array serves as the params array itself, so the make receives its elements: { 1 }
        // gives the bare 1, { 1, 2 } an object array of both.
        var value = Make<ObjectOnly>(userParams).Value;
        if (expectArray)
        {
            Assert.Equal(userParams, Assert.IsType<object[]>(value));
        }
        else
        {
            Assert.Equal(1, value);
        }
    }

    [Fact]
    public void Compact_LeavesNothingForLaterParameters()
    {
        // The 2 would fit n, yet o has taken both arguments; getting 99 shows that n was filled
        // from the stored instance.
        _container.Instance(_container.Name<int>(), 99);
        var made = Make<ObjectThenInt>(1, 2);
        Assert.Equal([1, 2], Assert.IsType<object[]>(made.O));
        Assert.Equal(99, made.N);
    }

    [Fact]
    public void NullUserParam_IsConsumed_AndContainerSupplies()
    {
        // The brackets make an array with one null element; a bare null would pass a null array
        // instead.
        var made = Make<NeedsConcrete>([null]);
        Assert.NotNull(made.C);
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    public void UserParamsCount_UpTo255Accepted(int count, bool accepted)
    {
        // Texts such as "x0" cannot become an int, so the value must come from the very last
        // place: with 255 arguments the 7 sits at index 254. With 256 the make fails, although the
        // 7 would fit.
        var userParams = Enumerable.Range(0, count).Select(i => (object?)("x" + i)).ToArray();
        userParams[^1] = 7;

        if (accepted)
        {
            Assert.Equal(7, Make<IntOnly>(userParams).A);
            return;
        }

        var ex = Assert.Throws<UnresolvableException>(() => Make<IntOnly>(userParams));
        Assert.Equal("Too many parameters , must be less or equal than 255", Assert.IsType<RuntimeException>(ex.InnerException).Message);
    }

    [Fact]
    public void Variant_IsMadeFromText()
    {
        var made = Make<NeedsVariant>("hello");
        Assert.Equal("hello", made.V.Text);
    }

    [Fact]
    public void EachConstructorAttempt_SeesFullUserParams()
    {
        // The first constructor consumes 5 for a, then fails on the interface; the second gets 5 again.
        var made = Make<TwoAttempts>(5);
        Assert.Equal(5, made.N);
        Assert.Equal("second", made.Used);
    }

    [Fact]
    public void TableValueThatCannotConvert_IsPassedOver()
    {
        var made = Make<IntString>(new Table(("a", "x")), 4, "y");
        Assert.Equal(4, made.A);
        Assert.Equal("y", made.B);
    }

    private T Make<T>(params object?[] userParams) => Assert.IsType<T>(_container.Make(_container.Name<T>(), userParams));

    public sealed class Table(params (string Key, object? Value)[] entries) : IParams
    {
        /// <summary>
        /// Returns at the first equal key, so a repeated key yields its earliest entry. An entry
        /// holding null still returns true; a missing key gives false and null.
        /// </summary>
        public bool TryGetValue(string key, out object? value)
        {
            foreach (var (k, v) in entries)
            {
                if (k == key)
                {
                    value = v;
                    return true;
                }
            }

            value = null;
            return false;
        }
    }

    public sealed class ThrowingTable : IParams
    {
        public bool TryGetValue(string key, out object? value) => throw new InvalidOperationException();
    }

    public sealed class IntString(int a, string b)
    {
        public int A { get; } = a;

        public string B { get; } = b;
    }

    public sealed class IntOnly(int a)
    {
        public int A { get; } = a;
    }

    public sealed class ObjectArray(object[] args)
    {
        public object[] Args { get; } = args;
    }

    public sealed class ObjectOnly(object o)
    {
        public object Value { get; } = o;
    }

    public sealed class ObjectThenInt(object o, int n)
    {
        public object O { get; } = o;

        public int N { get; } = n;
    }

    public sealed class NeedsConcrete(Concrete c)
    {
        public Concrete C { get; } = c;
    }

    public sealed class Variant(string text) : IVariant
    {
        public string Text { get; } = text;
    }

    public sealed class NeedsVariant(Variant v)
    {
        public Variant V { get; } = v;
    }

    /// <summary>
    /// Used is set in the constructor bodies, so it tells which of the two made the object.
    /// </summary>
    public sealed class TwoAttempts
    {
        public TwoAttempts(int n, IAbstract missing)
        {
            N = n;
            Used = "first";
        }

        public TwoAttempts(int n)
        {
            N = n;
            Used = "second";
        }

        public int N { get; }

        public string Used { get; }
    }
}
