/*
 * Checks that a record goes to JSON and back through source-generated type metadata, and that
 * blank, cut-off or mistyped text yields null instead of an exception.
 */
using System.Text.Json.Serialization;
using Pullshot.Platform.Storage;

namespace Pullshot.Platform.Tests.Storage;

internal sealed class Order
{
    /// <summary>
    /// A public field, which the serializer sees only because the context sets IncludeFields; its
    /// name is the JSON key, letter for letter.
    /// </summary>
    public int[] indexOrder = [];
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(Order))]
internal sealed partial class OrderJson : JsonSerializerContext;

public sealed class JsonRecordsTests
{
    [Fact]
    public void A_record_with_an_int_array_field_is_written_compactly_and_read_back()
    {
        Assert.Equal("{\"indexOrder\":[2,0,3,1]}", JsonRecords.ToJson(new Order { indexOrder = [2, 0, 3, 1] }, OrderJson.Default.Order));
        Assert.Equal([0, 1, 2, 3], JsonRecords.FromJson("{\"indexOrder\":[0,1,2,3]}", OrderJson.Default.Order)!.indexOrder);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"indexOrder\":[1,")]
    [InlineData("{\"indexOrder\":\"x\"}")]
    public void Empty_or_broken_text_gives_no_record(string text) => Assert.Null(JsonRecords.FromJson(text, OrderJson.Default.Order));
}
