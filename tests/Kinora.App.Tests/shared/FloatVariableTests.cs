/*
 * Checks that a FloatReference yields its own constant or the current value of a shared
 * FloatVariable, and that changes to the variable show through the reference without rebuilding
 * it. The values are exact in binary, so plain equality holds.
 */
using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.App.Tests.Shared;

public sealed class FloatVariableTests
{
    [Fact]
    public void A_reference_reads_its_constant_or_the_variable_at_each_use()
    {
        var variable = DataAsset.Create<FloatVariable>();
        variable.SetValue(2f);
        var byDefault = new FloatReference();
        var constant = new FloatReference(1.5f);
        var shared = new FloatReference { UseConstant = false, Variable = variable };

        Assert.True(byDefault.UseConstant);
        Assert.Equal(1.5f, (float)constant);
        Assert.Equal(2f, (float)shared);

        // 2 - 3.5 gives -1.5, and adding the other variable's 10 below gives 8.5.
        variable.ApplyChange(-3.5f);
        Assert.Equal(-1.5f, (float)shared);

        var other = DataAsset.Create<FloatVariable>();
        other.SetValue(10f);
        variable.ApplyChange(other);
        Assert.Equal(8.5f, shared.Value);
        variable.SetValue(other);
        Assert.Equal(10f, shared.Value);
    }
}
