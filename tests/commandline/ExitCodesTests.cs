using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillon.CommandLine.Tests;

public sealed class ExitCodesTests
{
    /// <summary>
    /// The README's table of exit codes. Scripts and the demo act on these numbers: a code is never renumbered
    /// or given another meaning, and a new one gets a number of its own and a row here and in the README.
    /// </summary>
    public static TheoryData<string, int> Table => new()
    {
        { nameof(ExitCodes.Ok), 0 },
        { nameof(ExitCodes.Failed), 1 },
        { nameof(ExitCodes.Usage), 2 },
        { nameof(ExitCodes.UpdateFailed), 3 },
        { nameof(ExitCodes.ModuleNotStarted), 4 },
        { nameof(ExitCodes.DataFolderInUse), 5 },
        { nameof(ExitCodes.Interrupted), 130 },
        { nameof(ExitCodes.Terminated), 143 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachCode_KeepsItsNumber(string name, int number)
    {
        Assert.Equal(number, Codes()[name]);
    }

    [Fact]
    public void TheTable_HoldsEveryCode_EachWithANumberOfItsOwn()
    {
        var codes = Codes();

        Assert.Equal(Table.Select(row => (string)row[0]).Order(StringComparer.Ordinal), codes.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(codes.Count, codes.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(PosixSignal.SIGINT, 130)]
    [InlineData(PosixSignal.SIGTERM, 143)]
    public void ASignalsCode_IsWhatAShellReportsForAProcessItEnded(PosixSignal signal, int code)
    {
        Assert.Equal(code, ExitCodes.ForSignal(signal));
    }

    private static Dictionary<string, int> Codes() =>
        typeof(ExitCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.IsLiteral)
            .ToDictionary(field => field.Name, field => (int)field.GetRawConstantValue()!);
}
