/*
 * Checks that the warm-up samples hold exactly one item of each content type; a missing or doubled
 * type breaks the sorted comparison.
 */
using Tamsi.App.Hosting;
using Xunit;
using Tamsi.Records;

namespace Tamsi.App.Tests.Hosting;

public sealed class CodeWarmUpTests
{
    [Fact]
    public void TheWarmUpRecordReadsAndHoldsEveryKindOfItem()
    {
        var record = CodeWarmUp.ReadSamples();

        Assert.NotNull(record);
        Assert.Equal(Enum.GetValues<InteractiveContentTypesAr>().Order(), record.ArContent!.Select(i => i.ContentType).Order());
    }
}
