/*
 * Pins down that normalAbility compares and hashes by its field values, that posData is changed in
 * place by create, and that IntEnum keeps its numbers and stays non-public.
 */
using System.Numerics;

namespace Quillon.Launcher.Tests;

public sealed class SharedTypesTests
{
    [Fact]
    public void NormalAbility_IsAMapKeyAndAComparedValue()
    {
        var values = new Dictionary<normalAbility, normalAbilityValue>
        {
            [new normalAbility { id = 1, type = 2 }] = new normalAbilityValue { luck = 5, isDeal = 1 },
        };
        var list = new List<normalAbility> { new() { id = 3, type = 4 } };

        Assert.Equal(5, values[new normalAbility { id = 1, type = 2 }].luck);
        // Swapping the fields, (1, 2) to (2, 1), must give another key, so equality has to tell
        // the two fields apart.
        Assert.False(values.ContainsKey(new normalAbility { id = 2, type = 1 }));
        Assert.Contains(new normalAbility { id = 3, type = 4 }, list);
        Assert.DoesNotContain(new normalAbility { id = 3, type = 5 }, list);
        Assert.True(new normalAbility { id = 3, type = 4 } == list[0]);
        Assert.True(new normalAbility { id = 4, type = 3 } != list[0]);
    }

    [Fact]
    public void PosData_Create_SetsTheValueItself()
    {
        var data = default(posData);

        // The call works on the local variable itself, so create must write into this value;
        // nothing is returned to the test.
        data.create(new Vector2(1.5f, -2f), true);

        Assert.Equal(new Vector2(1.5f, -2f), data.pos);
        Assert.True(data.isRight);
    }

    [Fact]
    public void IntEnum_HasItsTwoValues()
    {
        Assert.Equal(0, (int)IntEnum.A);
        Assert.Equal(1, (int)IntEnum.B);
        Assert.False(typeof(IntEnum).IsPublic);
    }
}
